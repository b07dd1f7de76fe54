namespace Clients.Social;

/// <summary>The action type of an app request.</summary>
public enum OGActionType { SEND = 0, ASKFOR = 1, TURN = 2 }
