/*
 * Supplies the components, records and data asset that the bundle and scene tests store, load and
 * copy. Hand-written templates name these types and fields as text, so renaming one breaks those
 * tests without a compile error. A field missing from such a text keeps its initialiser, which
 * makes the default values part of what is tested.
 */
using System.Numerics;

namespace Vexa.Engine.Tests.Assets;

public sealed class TestLabel : Behaviour
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>
    /// Kept out of storage so that a copy starts counting from 0 and does not inherit a count.
    /// </summary>
    [NonSerialized]
    public int AwakeCount;

    protected override void Awake() => AwakeCount++;
}

public sealed class TestButton : Behaviour
{
    public TestLabel? Label;
    public Sprite? Icon;

    /// <summary>What <see cref="Label"/> held when Awake ran: fields are set before any Awake.</summary>
    public string? LabelTextAtAwake;

    /// <summary>
    /// Without a label this stores null, the same value as before Awake has run.
    /// </summary>
    protected override void Awake() => LabelTextAtAwake = Label?.Text;
}

[Flags]
public enum TestFlags
{
    None = 0,
    Red = 1,
    Blue = 2,
}

[Serializable]
public sealed class TestEntry
{
    public string Key = "";
    public int[] Values = [];
    /// <summary>
    /// Lets entries form a chain, which ends at null.
    /// </summary>
    public TestEntry? Next;
}

[Serializable]
public struct TestPoint
{
    public int X;
    public float Weight;
}

/// <summary>One field of each stored kind, and state rebuilt after loading.</summary>
public sealed class TestEverything : Behaviour, ISerializationCallbackReceiver
{
    public int Int;
    public long Long;
    public float Float;
    public float NotANumber;
    public double Double;
    public bool Bool;
    public char Char;
    public string? Text;
    public TestFlags Flags;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Rotation;
    public Color Tint;
    public Rect Area;
    public int[] Numbers = [];
    public List<string> Words = [];
    public List<Vector3> Points = [];
    public TestEntry? Entry;
    public TestPoint Point;
    public TestPoint[] PointArray = [];
    public List<TestLabel> Labels = [];
    public Transform? Target;
    public GameObject? Other;
    public Material? Material;

    /// <summary>
    /// A private field takes part in storage because of this attribute; the tests reach it through
    /// Secret.
    /// </summary>
    [SerializeField]
    private int _secret;

    [NonSerialized]
    public int NotStored;

    public Dictionary<string, int> Lookup = [];

    public int Secret
    {
        get => _secret;
        set => _secret = value;
    }

    public int RestoreCount { get; private set; }

    public void OnBeforeSerialize()
    {
    }

    public void OnAfterDeserialize()
    {
        RestoreCount++;
        // Maps each word to its position: "a", "b" gives a = 0 and b = 1. ToDictionary throws on a
        // repeated key, so the words must be distinct.
        Lookup = Words.Select((w, i) => (w, i)).ToDictionary(p => p.w, p => p.i);
    }
}

public sealed class TestData : ScriptableObject
{
    public string Title = "";
    public string[] Pairs = [];
    public TestEntry[] Entries = [];
    public Sprite? Icon;
}
