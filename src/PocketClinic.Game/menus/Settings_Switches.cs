using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The settings panel's on/off pairs. The menu's sound manager lives in the scene, the switches in the
/// panel made later: each time the panel opens it hands them over and lets the sound manager show the
/// stored state.
/// </summary>
public class Settings_Switches : Component
{
    public SceneObject? musicOn;
    public SceneObject? musicOff;
    public SceneObject? sfxOn;
    public SceneObject? sfxOff;

    protected override void OnEnable()
    {
        var sound = MenuUI_Manager.instance?.audiol_Manager;
        if (sound == null) return;
        sound.musicOn = musicOn;
        sound.musicOff = musicOff;
        sound.sfxOn = sfxOn;
        sound.sfxOff = sfxOff;
        sound.SetMusicVolume();
        sound.SetSfxVolume();
    }
}
