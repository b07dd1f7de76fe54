/*
 * Numbers log levels from NONE at 0 to VERBOSE at 5.
 */
namespace Clients.Ads;

public enum ISAdQualityLogLevel { NONE = 0, ERROR = 1, WARNING = 2, INFO = 3, DEBUG = 4, VERBOSE = 5 }
