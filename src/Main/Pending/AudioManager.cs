using Vexa.Engine;

namespace Vexa.Boot.Pending;

/// <summary>The audio service on "Main".</summary>
// TODO(pending): music, ambient and effect channels with volumes and fades.
internal sealed class AudioManager : Behaviour;
