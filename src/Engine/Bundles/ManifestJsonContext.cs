using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Compiled reader of "bundle.json": every bundle open reads one, the launch splash's first, so the first read
/// must not build its serializer by reflection. Same rules as <see cref="BundleFormat.ManifestJson"/>.
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(BundleManifestInfo))]
internal sealed partial class ManifestJsonContext : JsonSerializerContext
{
}
