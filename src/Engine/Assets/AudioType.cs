namespace Engine;

/// <summary>The kind of sound file a web request is asked to fetch; the bytes themselves decide how they are read.</summary>
public enum AudioType { UNKNOWN = 0, MPEG = 13, OGGVORBIS = 14, WAV = 20 }
