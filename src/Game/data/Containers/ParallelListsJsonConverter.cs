/*
 * Carries a container through System.Text.Json as two lists paired by position, entry i of one
 * belonging to entry i of the other. Write takes the lists from the container's Keys and Values.
 * Read gathers them in whichever order they come, then builds the container and hands both over in
 * one call.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace com.brenmoor.Common;

/// <summary>
/// Writes a serialisable two-way dictionary as its stored form, {"_keys":[...],"_values":[...]}, and reads
/// it back; members it does not know are skipped, missing lists read as empty.
/// </summary>
public sealed class ParallelListsJsonConverter<TContainer, TKey, TValue> : JsonConverter<TContainer>
    where TContainer : SerializableTwoWayDictionary<TKey, TValue>
{
    public override TContainer? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("expected an object with _keys and _values");
        }

        List<TKey>? keys = null;
        List<TValue>? values = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            // The name has to be taken before this step moves the reader onto the value. Each case
            // then leaves the reader on that value's last token, so the loop's next Read lands on
            // a property name or the closing brace.
            reader.Read();
            switch (name)
            {
                case "_keys":
                    keys = JsonSerializer.Deserialize<List<TKey>>(ref reader, options);
                    break;
                case "_values":
                    values = JsonSerializer.Deserialize<List<TValue>>(ref reader, options);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        var container = (TContainer)Activator.CreateInstance(typeToConvert, nonPublic: true)!;
        // Lengths are not compared: two keys with one value load with Count 2, yet looking up the
        // second key finds nothing.
        container.SetStoredLists(keys, values);
        return container;
    }

    public override void Write(Utf8JsonWriter writer, TContainer value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WritePropertyName("_keys");
        JsonSerializer.Serialize(writer, value.Keys, options);
        writer.WritePropertyName("_values");
        JsonSerializer.Serialize(writer, value.Values, options);
        writer.WriteEndObject();
    }
}
