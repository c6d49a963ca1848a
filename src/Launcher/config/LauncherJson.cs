using System.Text.Json.Serialization;
using DirerAdaVEZ;

namespace Launcher;

/// <summary>
/// The reading contracts of the records the launcher fills from JSON, written at build time, so that reading
/// them needs no reflection over the records. Most of a first read's cost is still the serializer's own code,
/// compiled for the records' kinds of member; <see cref="LauncherJsonWarmUp"/> has that done on a worker before
/// the launch reads. The options are those of the host's record reading: public fields
/// included, member names matched exactly. The vector's converter is named for the whole context as well as on
/// its field: without it the contract of a vector as an object of two floats would be built at the first read,
/// some sixty methods compiled for a description no member uses.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false, GenerationMode = JsonSourceGenerationMode.Metadata,
    Converters = [typeof(PlanarVectorJsonConverter)])]
[JsonSerializable(typeof(VersionConfigEx))]
[JsonSerializable(typeof(ResourcesModel.VersionInfo))]
internal sealed partial class LauncherJson : JsonSerializerContext;
