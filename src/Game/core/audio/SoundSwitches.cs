using Quillane.Engine.Storage;

namespace Manager;

/// <summary>
/// The user screen's two sound switches as kept in the preference store: "BGSound" and "GameSound" hold the state
/// before the latest press, so 1 means the switch is now off (an absent key, 0, means on). The board applies them to
/// the mixer at start, so a game muted in an earlier session stays muted.
/// </summary>
public static class SoundSwitches
{
    /// <summary>True while the switch stored under <paramref name="key"/> is on.</summary>
    public static bool IsOn(string key) => Preferences.GetInt(key) != 1;

    /// <summary>Sets a group's exposed volume on the game's mixer; nothing while there is no audio manager.</summary>
    public static void SetLevel(string group, float decibels) => AudioManager.instance?.audioMixer?.SetFloat(group, decibels);

    /// <summary>Mutes the groups whose switch is off; groups left on keep the mixer's own level.</summary>
    public static void ApplyStored(AudioManager? manager)
    {
        var mixer = manager?.audioMixer;
        if (mixer == null) return;
        if (!IsOn("BGSound")) mixer.SetFloat("BGSoundGroup", -80f);
        if (!IsOn("GameSound")) mixer.SetFloat("GameSoundGroup", -80f);
    }
}
