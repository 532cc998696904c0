using System.Collections.Concurrent;
using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Which field types a bundle can store: numbers, booleans, characters, strings, enumerations, vectors,
/// quaternions, colours, rectangles, references to engine objects, arrays and lists of these, and
/// <see cref="SerializableAttribute"/> classes and structs of the game's own (by their stored fields). Fields of
/// any other type are neither written nor read. Any thread.
/// </summary>
internal static class SerializedValueKinds
{
    private static readonly ConcurrentDictionary<Type, bool> s_supported = new();

    public static bool IsSupported(Type type) => s_supported.GetOrAdd(type, Compute);

    public static bool IsVector(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(Rect);

    public static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>A serializable plain class or struct whose stored fields are written by name.</summary>
    public static bool IsPlainObject(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false)
        && !type.IsAbstract && !type.IsPrimitive && !type.IsEnum && !type.IsArray && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(Object).IsAssignableFrom(type)
        // The runtime's own serializable types (collections and the like) are not data of the game's.
        && type.Assembly != typeof(object).Assembly
        && (type.IsValueType || type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null);

    private static bool Compute(Type type)
    {
        if (type.IsPrimitive) return type != typeof(IntPtr) && type != typeof(UIntPtr);
        if (type == typeof(string) || type == typeof(decimal) || type.IsEnum || IsVector(type)) return true;
        if (typeof(Object).IsAssignableFrom(type)) return true;
        if (type.IsArray) return type.GetArrayRank() == 1 && IsSupported(type.GetElementType()!);
        if (IsList(type)) return IsSupported(type.GetGenericArguments()[0]);
        return IsPlainObject(type);
    }
}
