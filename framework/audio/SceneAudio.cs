using Engine;

namespace TovrinPlugin;

/// <summary>Placed in each scene: hands the scene's clips and music to the sound manager when the scene starts.</summary>
public class SceneAudio : Behaviour
{
    /// <summary>Every clip the scene plays by sound name ("S_" + name, optionally "_" + a variant).</summary>
    public List<AudioClip?> AllClips = new();
    public AudioClip? BGMusic;
    /// <summary>Restart the music when the scene starts; otherwise it stops.</summary>
    public bool bSetBGMusicAtStart = true;

    public override void Start()
    {
        Audio.I?.InitSoundTableForScene(this);
    }
}

/// <summary>Plays configured sounds when its object is enabled or disabled, and when its button is clicked.</summary>
public class PlayAudio : Behaviour
{
    public string OnEnableSound = "";
    public string OnDisableSound = "";
    public string OnClickSound = "";
    public Audio.ESFXType Type = Audio.ESFXType.INGAME;
    /// <summary>Stay silent while the object is off screen (when there is a main camera).</summary>
    public bool bOnScreenOnly;

    private Button? _button;

    public override void OnEnable()
    {
        if (!string.IsNullOrEmpty(OnClickSound))
        {
            _button = GetComponent<Button>();
            _button?.onClick.AddListener(OnClick);
        }
        Play(OnEnableSound);
    }

    public override void OnDisable()
    {
        (_button ?? GetComponent<Button>())?.onClick.RemoveListener(OnClick);
        _button = null;
        Play(OnDisableSound);
    }

    private void OnClick() => Play(OnClickSound);

    private void Play(string? sound)
    {
        if (string.IsNullOrEmpty(sound)) return;
        if (bOnScreenOnly)
        {
            var cam = CameraView.Main;
            if (cam != null && !cam.IsOnScreen(transform.position, 0f, 0f)) return;
        }
        Audio.I?.PlaySound(sound, -1, Type);
    }
}
