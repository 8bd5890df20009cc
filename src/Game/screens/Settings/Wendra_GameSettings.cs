using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The volume panel: two sliders previewing the volumes live, Save storing them in the save
/// record, Discard putting sliders and mixer back to the stored values. The panel is this
/// component's object; it reads the stored values each time it is shown.
/// </summary>
public class Wendra_GameSettings : Component
{
    public Slider? MusicSlider;
    public Slider? SFXSlider;

    protected override void OnEnable() => ShowStoredValues();

    void ShowStoredValues()
    {
        var save = SaveData.Instance;
        if (save == null) return;
        // A real slider change: the mixer follows, so what is heard matches what the panel shows.
        if (MusicSlider != null) MusicSlider.Value = save.MusicVolume;
        if (SFXSlider != null) SFXSlider.Value = save.SFXVolume;
    }

    public void SetMusicVolume()
    {
        if (MusicSlider == null || !GameManager.Instance.IsSFXControllerAvailable()) return;
        Wendra_SFXController.Instance!.SetMusicVolume(MusicSlider.Value);
    }

    public void SetSFXVolume()
    {
        if (SFXSlider == null || !GameManager.Instance.IsSFXControllerAvailable()) return;
        Wendra_SFXController.Instance!.SetSFXVolume(SFXSlider.Value);
    }

    public void SaveSettings()
    {
        var save = SaveData.Instance;
        if (save != null)
        {
            if (MusicSlider != null) save.MusicVolume = SaveData.ClampVolume(MusicSlider.Value);
            if (SFXSlider != null) save.SFXVolume = SaveData.ClampVolume(SFXSlider.Value);
            Wendra_SaveSystem.SaveProgress();
        }
        GameObject.SetActive(false);
    }

    public void DiscardSettings()
    {
        ShowStoredValues();
        if (GameManager.Instance.IsSFXControllerAvailable()) Wendra_SFXController.Instance!.LoadDefaultVolumes();
        GameObject.SetActive(false);
    }
}
