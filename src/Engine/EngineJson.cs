using System.Text.Json.Serialization;

namespace Spindrome.Engine;

/// <summary>The engine's JSON, generated at build time: no reflection, so it works trimmed and native AOT.</summary>
[JsonSerializable(typeof(string))]
internal sealed partial class EngineJson : JsonSerializerContext;
