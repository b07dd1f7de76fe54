namespace Engine;

/// <summary>How the device is held. The desktop has no sensor: the player or a test sets it (<see cref="Input.FeedDeviceOrientation"/>).</summary>
public enum DeviceOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, FaceUp = 5, FaceDown = 6 }
