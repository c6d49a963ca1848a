using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Launcher;

/// <summary>
/// A two-component vector as the build writes it: an object with number members "x" and "y" (exact names).
/// A missing member stays 0; other members are ignored.
/// </summary>
public sealed class PlanarVectorJsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a vector is an object with members x and y");
        var vector = Vector2.Zero;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            if (name is "x" or "y")
            {
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"vector member {name} is not a number");
                if (name == "x") vector.X = reader.GetSingle();
                else vector.Y = reader.GetSingle();
            }
            else
            {
                reader.Skip();
            }
        }
        return vector;
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteEndObject();
    }
}
