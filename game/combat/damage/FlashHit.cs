using System.Collections;
using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>Tints every sprite of a part for a moment when it is hit.</summary>
public class FlashHit : Behaviour
{
    public float FlashDuration = 0.1f;

    [NonSerializedField] public WaitForSeconds? FlashDelay;

    public Color FlashColor = new(1f, 0.35f, 0.3f, 1f);

    /// <summary>Every sprite renderer of this object and its children, collected when the component is made.</summary>
    [NonSerializedField] public List<SpriteRenderer>? RenderersToFlash;

    [NonSerializedField] public Coroutine? FlashCoroutineHandle;

    public bool IsFlashing => FlashCoroutineHandle is { IsRunning: true };

    public override void Awake()
    {
        FlashDelay = new WaitForSeconds(FlashDuration);
        RenderersToFlash = new List<SpriteRenderer>();
        Utils.FindAllComponents(transform, RenderersToFlash);
    }

    /// <summary>Plays the flash; a hit while one runs neither restarts nor extends it.</summary>
    public void Flash()
    {
        if (IsFlashing) return;
        FlashCoroutineHandle = null;
        if (!isActiveAndEnabled) return;
        FlashCoroutineHandle = StartCoroutine(FlashCoroutine());
    }

    private IEnumerator FlashCoroutine()
    {
        if (RenderersToFlash == null || RenderersToFlash.Count == 0)
        {
            FlashCoroutineHandle = null;
            yield break;
        }
        SetColour(FlashColor);
        yield return FlashDelay;
        SetColour(Color.White);
        FlashCoroutineHandle = null;
    }

    private void SetColour(Color c)
    {
        foreach (var r in RenderersToFlash!)
            if (EngineObject.Exists(r)) r.color = c;
    }

    public override void OnDisable()
    {
        // A part switched off mid-flash keeps no tint.
        if (!IsFlashing) return;
        StopCoroutine(FlashCoroutineHandle);
        FlashCoroutineHandle = null;
        SetColour(Color.White);
    }

    public override void OnDestroy()
    {
        if (FlashCoroutineHandle != null) StopCoroutine(FlashCoroutineHandle);
        FlashCoroutineHandle = null;
    }
}
