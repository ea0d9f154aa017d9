using Chisel.Engine;

namespace Chisel.Platform.Backend;

/// <summary>The backend client's JSON reader and writer (the project's JSON settings).</summary>
public static class BackendJson
{
    /// <summary>Reads a value from JSON text; throws <see cref="Newtonsoft.Json.JsonException"/> on invalid text.</summary>
    public static T Deserialize<T>(string text) => Json.FromJson<T>(text);

    public static string Serialize(object? value) => Json.ToJson(value);
}
