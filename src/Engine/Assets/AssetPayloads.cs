/*
 * Converts sprites, materials and meshes between their stored form and engine objects. Sprites are
 * compact binary records whose parsing is left to SpriteRecord, while materials and meshes are
 * JSON. Reading a sprite takes two steps, first the record and its texture's name, then the sprite
 * made over the loaded texture; the second can also be called alone with both at hand. Malformed
 * data is logged as a warning naming the asset and gives null. The class holds no state, but the
 * field order, property names and component order in a write method must change together with its
 * reader.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// The payloads of sprites, materials and meshes (docs/assets.md), read and written in one place so the
/// bundle writer and the loader agree. Main thread.
/// </summary>
internal static class AssetPayloads
{
    /// <summary>
    /// A sprite from its record: "VXSP", version 1, flags (1: a rectangle follows), the texture's name (16-bit
    /// length, UTF-8; empty for the sprite's own name), then little-endian floats: the rectangle (when flagged),
    /// pivot, border and pixels per unit. Binary because bundles hold sprites by the thousand.
    /// </summary>
    public static Sprite? ReadSprite(AssetLoad load, ReadOnlySpan<byte> data)
    {
        // An empty name passes load.Name itself on, not an equal copy: AssetLoad.LoadTexture
        // compares references to choose the path without a lookup.
        if (!SpriteRecord.TryRead(data, out var record, out var nameBytes))
        {
            EngineLog.LogWarning(load.Describe(AssetKind.Sprite) + ": the sprite record is not valid.");
            return null;
        }
        // Most sprites are their own image: reuse the name rather than decode another copy.
        var textureName = nameBytes.IsEmpty ? load.Name : Encoding.UTF8.GetString(nameBytes);
        // Every field is read by now: a record read in place is gone once the texture is read.
        return MakeSprite(load, record, load.LoadTexture(textureName), textureName);
    }

    /// <summary>The sprite a record describes over <paramref name="texture"/> (null when it is not in the bundle: a warning).</summary>
    public static Sprite? MakeSprite(AssetLoad load, in SpriteRecord record, Texture2D? texture, string textureName)
    {
        if (texture == null)
        {
            EngineLog.LogWarning(load.Describe(AssetKind.Sprite) + ": its texture " + textureName + " is not in the bundle.");
            return null;
        }
        // FromRecord may still give null, with the reason in problem; the caller then gets null
        // and a warning, as for a missing texture.
        var sprite = Sprite.FromRecord(texture, record, out var problem);
        if (sprite == null) EngineLog.LogWarning(load.Describe(AssetKind.Sprite) + ": " + problem);
        return sprite;
    }

    /// <summary>The record of a sprite of <paramref name="textureName"/> (null: the sprite's own name); no rectangle means the whole texture.</summary>
    public static byte[] WriteSprite(string? textureName, Rect? rect, Vector2 pivot, Vector4 border, float pixelsPerUnit)
    {
        var name = Encoding.UTF8.GetBytes(textureName ?? "");
        // The limit counts UTF-8 bytes, not characters. Without it the cast to ushort below would
        // wrap and store a wrong length.
        if (name.Length > ushort.MaxValue) throw new ArgumentException("The texture name is too long.", nameof(textureName));
        // Rectangle 4 (optional), pivot 2, border 4, pixels per unit 1: 11 floats with a
        // rectangle, 7 without.
        var floats = (rect.HasValue ? 4 : 0) + 2 + 4 + 1;
        // The fixed header takes 8 bytes: magic 4, version 1, flags 1, name length 2. A 5-byte
        // name with a rectangle gives 8 + 5 + 44 = 57 bytes.
        var data = new byte[8 + name.Length + floats * 4];
        BinaryPrimitives.WriteUInt32LittleEndian(data, SpriteRecord.Magic);
        data[4] = 1;
        // The flag, the float count above and the rectangle block below must all follow
        // rect.HasValue, or the pivot lands where the flag does not announce it.
        data[5] = (byte)(rect.HasValue ? 1 : 0);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(6), (ushort)name.Length);
        name.CopyTo(data, 8);
        var v = data.AsSpan(8 + name.Length);
        // Counts floats across both loops, so the pivot starts at byte 16 of v after a rectangle
        // and at byte 0 without one.
        var i = 0;
        if (rect is { } r)
        {
            foreach (var f in (ReadOnlySpan<float>)[r.X, r.Y, r.Width, r.Height]) BinaryPrimitives.WriteSingleLittleEndian(v[(4 * i++)..], f);
        }
        foreach (var f in (ReadOnlySpan<float>)[pivot.X, pivot.Y, border.X, border.Y, border.Z, border.W, pixelsPerUnit]) BinaryPrimitives.WriteSingleLittleEndian(v[(4 * i++)..], f);
        return data;
    }

    public static Material? ReadMaterial(JsonElement e, string what)
    {
        try
        {
            // The shader is required: a missing property throws and ends in the warning below,
            // while a JSON null becomes an empty name. Floats and colors may be absent.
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

    /// <summary>
    /// Both groups are written even when empty. The JSON writer throws on NaN or infinity, so such
    /// a value stops the write.
    /// </summary>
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

    /// <summary>
    /// Missing arrays are not an error, hence no KeyNotFoundException in the catch. A wrong JSON
    /// type, a fractional index or an incomplete vector rejects the whole mesh.
    /// </summary>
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

    /// <summary>
    /// Arrays are flat, without grouping: two vertices are six numbers in a row. The component
    /// order here must match the lambdas in ReadMesh.
    /// </summary>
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

    /// <summary>
    /// Cuts a flat number array into groups of width and makes one T from each; an absent or empty
    /// array gives an empty result.
    /// </summary>
    private static T[] Vectors<T>(JsonElement e, string name, int width, Func<float[], T> make)
    {
        if (!e.TryGetProperty(name, out var array)) return [];
        var count = array.GetArrayLength();
        // Otherwise 7 numbers at width 3 would give two vectors and silently lose the seventh.
        if (count % width != 0) throw new FormatException(name + " holds " + count + " numbers, not a multiple of " + width);
        var result = new T[count / width];
        // One buffer serves all groups, so make must copy the numbers out and not keep the array.
        var v = new float[width];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            v[i % width] = item.GetSingle();
            // At width 3, the third number raises i to 3 and fills result[0]; the sixth raises it
            // to 6 and fills result[1].
            if (++i % width == 0) result[i / width - 1] = make(v);
        }
        return result;
    }

    /// <summary>
    /// Writes a named array, so the writer must be inside an open object.
    /// </summary>
    private static void Numbers(Utf8JsonWriter w, string name, ReadOnlySpan<float> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
