using System.Text.Json;

namespace Clients.Push;

/// <summary>The client's JSON writer: compact, values written by their runtime type.</summary>
public static class Json
{
    private static readonly JsonSerializerOptions s_options = new() { WriteIndented = false };

    public static string Serialize(object? value) => value switch
    {
        null => "null",
        _ => JsonSerializer.Serialize(value, value.GetType(), s_options),
    };
}
