using System.Text.Json.Serialization;

namespace Launcher;

/// <summary>The reading and writing contracts of what the launcher keeps about known-good logic, made at build time.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(List<KnownGoodSet>))]
[JsonSerializable(typeof(ProbationRecord))]
[JsonSerializable(typeof(SetAsideRecord))]
internal sealed partial class KnownGoodJson : JsonSerializerContext;
