/*
 * Screen edge for loadBanner, which tests only for TOP.
 */
namespace Clients.Ads;

public enum IronSourceBannerPosition { TOP = 1, BOTTOM = 2 }
