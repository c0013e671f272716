using Engine;

namespace TovrinPlugin;

/// <summary>
/// Short messages, at most three panels: a fourth message reuses the oldest panel and draws it on top.
/// The game shows no such messages: kept as part of the framework's message kit.
/// </summary>
public class UIPopUps : Behaviour
{
    public const int MaxPanels = 3;

    /// <summary>Address of the message template.</summary>
    public string InfoPanelRef = "";
    public Queue<UIPopupMessage> InfoPanels = new();

    public void ShowInfoPanel(string key)
    {
        // A panel destroyed behind our back (a scene change, a stray destroy) is not reused.
        while (InfoPanels.Count > 0 && !EngineObject.Exists(InfoPanels.Peek())) InfoPanels.Dequeue();
        if (InfoPanels.Count > MaxPanels - 1)
        {
            var oldest = InfoPanels.Dequeue();
            oldest.Show(key);
            oldest.transform.SetAsLastSibling();
            InfoPanels.Enqueue(oldest);
            return;
        }
        Spawn(InfoPanelRef, panel =>
        {
            if (panel is not UIPopupMessage message) return;
            message.Show(key);
            InfoPanels.Enqueue(message);
        });
    }

    /// <summary>Instantiates the template under this object and hands over its panel when it arrives.</summary>
    public void Spawn(string reference, Action<Panel?> callback)
    {
        Engine.Spawn.InstantiateAsync(reference, transform, go =>
        {
            if (!EngineObject.Exists(go)) return;
            callback(go!.GetComponent<Panel>());
        });
    }
}
