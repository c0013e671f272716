using System.Collections;
using Engine;

namespace TovrinPlugin;

/// <summary>A short localised message that slides in and hides itself after 1.2 s of real time.</summary>
public class UIPopupMessage : Panel
{
    public const float ShowTime = 1.2f;

    public Text? Description;
    public UIShowHideElement? SHE;
    public Coroutine? HideDelayCroutineHandle;

    /// <summary>Shows the text of <paramref name="key"/>; a new message restarts the time.</summary>
    public void Show(string key)
    {
        StopHideRoutine();
        if (Description != null) Description.text = Locale.GetText(key);
        if (SHE != null) SHE.Show(true);
        HideDelayCroutineHandle = StartCoroutine(HideDelay(ShowTime));
    }

    public void Hide()
    {
        StopHideRoutine();
        if (SHE != null) SHE.Hide(false);
    }

    private void StopHideRoutine()
    {
        if (HideDelayCroutineHandle != null) StopCoroutine(HideDelayCroutineHandle);
        HideDelayCroutineHandle = null;
    }

    private IEnumerator HideDelay(float delay)
    {
        if (delay > 0f)
        {
            float left = delay;
            while (left > 0f)
            {
                yield return null;
                left -= Time.unscaledDeltaTime;
            }
        }
        HideDelayCroutineHandle = null;
        Hide();
    }
}
