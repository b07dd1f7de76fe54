namespace Engine;

/// <summary>How a walker goes on at the end of its path.</summary>
public enum SplineTravelMode { Once = 0, Loop = 1, PingPong = 2 }
