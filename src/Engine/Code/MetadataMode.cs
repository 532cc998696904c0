namespace Vexa.Engine;

/// <summary>How a supplementary metadata blob relates to the ahead-of-time compiled code it describes.</summary>
public enum MetadataMode
{
    /// <summary>The blob describes exactly the compiled assembly.</summary>
    Exact,

    /// <summary>The blob may describe a superset of the compiled code (more types or members than were compiled).</summary>
    Superset,
}
