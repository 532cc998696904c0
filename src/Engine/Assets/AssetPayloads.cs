using System.Numerics;
using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// The JSON payloads of sprites, materials and meshes (docs/assets.md), read and written in one place so the
/// bundle writer and the loader agree. Main thread.
/// </summary>
internal static class AssetPayloads
{
    /// <summary>A sprite from its description; its texture is loaded by name through <paramref name="loadTexture"/>.</summary>
    public static Sprite? ReadSprite(ReadOnlySpan<byte> json, string spriteName, Func<string, Texture2D?> loadTexture, string what)
    {
        // Sprites are many and small: read them with the forward-only reader.
        var reader = new Utf8JsonReader(json);
        string? textureName = null;
        Rect? rect = null;
        var pivot = new Vector2(0.5f, 0.5f);
        var border = Vector4.Zero;
        var ppu = 100f;
        Span<float> numbers = stackalloc float[4];
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not a JSON object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("texture"u8))
                {
                    reader.Read();
                    textureName = reader.GetString();
                }
                else if (reader.ValueTextEquals("rect"u8))
                {
                    ReadNumbers(ref reader, numbers, 4);
                    rect = new Rect(numbers[0], numbers[1], numbers[2], numbers[3]);
                }
                else if (reader.ValueTextEquals("pivot"u8))
                {
                    ReadNumbers(ref reader, numbers, 2);
                    pivot = new Vector2(numbers[0], numbers[1]);
                }
                else if (reader.ValueTextEquals("border"u8))
                {
                    ReadNumbers(ref reader, numbers, 4);
                    border = new Vector4(numbers[0], numbers[1], numbers[2], numbers[3]);
                }
                else if (reader.ValueTextEquals("pixelsPerUnit"u8))
                {
                    reader.Read();
                    ppu = reader.GetSingle();
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            EngineLog.LogWarning(what + ": the sprite description is not valid: " + e.Message);
            return null;
        }
        textureName ??= spriteName;
        var texture = loadTexture(textureName);
        if (texture == null)
        {
            EngineLog.LogWarning(what + ": its texture " + textureName + " is not in the bundle.");
            return null;
        }
        try
        {
            return Sprite.Create(texture, rect ?? new Rect(0, 0, texture.Width, texture.Height), pivot, ppu, border);
        }
        catch (ArgumentException e)
        {
            EngineLog.LogWarning(what + ": " + e.Message);
            return null;
        }
    }

    public static void WriteSprite(Utf8JsonWriter w, Sprite sprite, string textureName)
    {
        w.WriteStartObject();
        w.WriteString("texture", textureName);
        var r = sprite.Rect;
        var t = sprite.Texture;
        if (r != new Rect(0, 0, t.Width, t.Height)) Numbers(w, "rect", [r.X, r.Y, r.Width, r.Height]);
        if (sprite.Pivot != new Vector2(0.5f, 0.5f)) Numbers(w, "pivot", [sprite.Pivot.X, sprite.Pivot.Y]);
        var b = sprite.Border;
        if (b != Vector4.Zero) Numbers(w, "border", [b.X, b.Y, b.Z, b.W]);
        if (sprite.PixelsPerUnit != 100f) w.WriteNumber("pixelsPerUnit", sprite.PixelsPerUnit);
        w.WriteEndObject();
    }

    public static Material? ReadMaterial(JsonElement e, string what)
    {
        try
        {
            var material = new Material(e.GetProperty("shader").GetString() ?? "");
            if (e.TryGetProperty("floats", out var floats))
            {
                foreach (var p in floats.EnumerateObject()) material.SetFloat(p.Name, p.Value.GetSingle());
            }
            if (e.TryGetProperty("colors", out var colors))
            {
                foreach (var p in colors.EnumerateObject()) material.SetColor(p.Name, (Color)SerializedReader.ReadVector(p.Value, typeof(Color)));
            }
            return material;
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            EngineLog.LogWarning(what + ": the material is not valid: " + ex.Message);
            return null;
        }
    }

    public static void WriteMaterial(Utf8JsonWriter w, Material material)
    {
        w.WriteStartObject();
        w.WriteString("shader", material.ShaderName);
        w.WriteStartObject("floats");
        foreach (var (name, value) in material.Floats) w.WriteNumber(name, value);
        w.WriteEndObject();
        w.WriteStartObject("colors");
        foreach (var (name, c) in material.Colors) Numbers(w, name, [c.R, c.G, c.B, c.A]);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    public static Mesh? ReadMesh(JsonElement e, string what)
    {
        try
        {
            var mesh = new Mesh { Vertices = Vectors(e, "vertices", 3, static v => new Vector3(v[0], v[1], v[2])) };
            if (e.TryGetProperty("triangles", out var triangles))
            {
                var indices = new int[triangles.GetArrayLength()];
                var i = 0;
                foreach (var item in triangles.EnumerateArray()) indices[i++] = item.GetInt32();
                mesh.Triangles = indices;
            }
            mesh.Uv = Vectors(e, "uv", 2, static v => new Vector2(v[0], v[1]));
            mesh.Normals = Vectors(e, "normals", 3, static v => new Vector3(v[0], v[1], v[2]));
            mesh.Colors = Vectors(e, "colors", 4, static v => new Color(v[0], v[1], v[2], v[3]));
            return mesh;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
        {
            EngineLog.LogWarning(what + ": the mesh is not valid: " + ex.Message);
            return null;
        }
    }

    public static void WriteMesh(Utf8JsonWriter w, Mesh mesh)
    {
        w.WriteStartObject();
        w.WriteStartArray("vertices");
        foreach (var v in mesh.Vertices)
        {
            w.WriteNumberValue(v.X);
            w.WriteNumberValue(v.Y);
            w.WriteNumberValue(v.Z);
        }
        w.WriteEndArray();
        w.WriteStartArray("triangles");
        foreach (var i in mesh.Triangles) w.WriteNumberValue(i);
        w.WriteEndArray();
        w.WriteStartArray("uv");
        foreach (var v in mesh.Uv)
        {
            w.WriteNumberValue(v.X);
            w.WriteNumberValue(v.Y);
        }
        w.WriteEndArray();
        w.WriteStartArray("normals");
        foreach (var v in mesh.Normals)
        {
            w.WriteNumberValue(v.X);
            w.WriteNumberValue(v.Y);
            w.WriteNumberValue(v.Z);
        }
        w.WriteEndArray();
        w.WriteStartArray("colors");
        foreach (var c in mesh.Colors)
        {
            w.WriteNumberValue(c.R);
            w.WriteNumberValue(c.G);
            w.WriteNumberValue(c.B);
            w.WriteNumberValue(c.A);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static T[] Vectors<T>(JsonElement e, string name, int width, Func<float[], T> make)
    {
        if (!e.TryGetProperty(name, out var array)) return [];
        var count = array.GetArrayLength();
        if (count % width != 0) throw new FormatException(name + " holds " + count + " numbers, not a multiple of " + width);
        var result = new T[count / width];
        var v = new float[width];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            v[i % width] = item.GetSingle();
            if (++i % width == 0) result[i / width - 1] = make(v);
        }
        return result;
    }

    private static void ReadNumbers(ref Utf8JsonReader reader, scoped Span<float> into, int count)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array of " + count + " numbers");
        for (var i = 0; i < count; i++)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number) throw new JsonException("expected " + count + " numbers");
            into[i] = reader.GetSingle();
        }
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException("expected " + count + " numbers");
    }

    private static void Numbers(Utf8JsonWriter w, string name, ReadOnlySpan<float> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
