namespace VexaLib.Framework.Audio;

/// <summary>The channels of <see cref="AudioManager"/>, each one audio source playing one clip at a time.</summary>
public enum AudioType
{
    /// <summary>Music; loops.</summary>
    AS_Bgm = 0,

    /// <summary>Ambient sound; loops.</summary>
    AS_Ambient = 1,

    /// <summary>Interface sounds (buttons, dialogs).</summary>
    AS_Operation = 2,

    AS_Tip = 3,

    AS_Battle = 4,

    /// <summary>The number of channels, not a channel.</summary>
    AM_Max = 5,
}
