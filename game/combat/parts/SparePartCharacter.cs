using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>The pilot: shows the car's character and panics at every part the car loses.</summary>
public class SparePartCharacter : SparePartBase
{
    public const string PanicTrigger = "Panic";

    /// <summary>The pilot's picture per character id.</summary>
    public List<Sprite>? m_allyEnemyMeshes;

    /// <summary>The panic picture per character id, shown by the "Panic" clip.</summary>
    public List<Sprite>? m_panicMeshes;

    public SpriteRenderer? m_skinnedMeshRenderer;

    public SpriteAnimator? m_characterAnimCTR;

    [NonSerializedField] public int m_animKey_PanicTrigger;

    public override void BeginPlay()
    {
        base.BeginPlay();
        int id = MyCar != null ? MyCar.CharacterId : 0;
        if (EngineObject.Exists(m_skinnedMeshRenderer)) m_skinnedMeshRenderer!.sprite = m_allyEnemyMeshes.GetSafe(id);
        if (EngineObject.Exists(m_characterAnimCTR)) DressPanicClip(m_characterAnimCTR!, m_panicMeshes.GetSafe(id));
        ToggleSubsToPartDestroy(true);
        m_animKey_PanicTrigger = SpriteAnimator.StringToHash(PanicTrigger);
    }

    public override void EndPlay()
    {
        ToggleSubsToPartDestroy(false);
        base.EndPlay();
    }

    /// <summary>
    /// The "Panic" clip shows this car's character. Clips are shared with the template, so the animator
    /// gets a clip of its own instead of having the shared one changed.
    /// </summary>
    private static void DressPanicClip(SpriteAnimator animator, Sprite? panic)
    {
        int i = animator.clips.FindIndex(c => c.name == PanicTrigger);
        if (i < 0 || panic == null) return;
        var shared = animator.clips[i];
        var own = new SpriteClip { name = shared.name, fps = shared.fps, loop = shared.loop, pose = shared.pose };
        for (int f = 0; f < Math.Max(1, shared.frames.Count); f++) own.frames.Add(panic);
        animator.clips[i] = own;
    }

    private void ToggleSubsToPartDestroy(bool a_on)
    {
        if (MyCar == null) return;
        MyCar.e_onPartDestroy -= OnPartDestroy;
        if (a_on) MyCar.e_onPartDestroy += OnPartDestroy;
    }

    private void OnPartDestroy(SparePartBase part)
    {
        if (EngineObject.Exists(m_characterAnimCTR)) m_characterAnimCTR!.SetTrigger(m_animKey_PanicTrigger);
    }
}
