using Engine;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// Lays out the car builder's screen (grid, parts list, controls, part-view pools) under this object,
/// the way the builder's own test screens do, and gives it the part-description pop-ups. The lobby
/// scene holds one of these where the builder goes.
/// </summary>
public class UILobbyConstructorLayout : Behaviour
{
    /// <summary>Address of the part-description pop-up.</summary>
    public string PartInfoPanelRef = "";

    public const string ControlsName = "BuilderControls";

    [NonSerializedField] public UIConstructor? Screen;

    public override void Awake() => Build();

    public UIConstructor Build()
    {
        if (Screen != null) return Screen;
        var labels = new List<Text>();
        Screen = ConstructorTestScene.BuildScreen(transform, labels);
        // The labels hold their text ids; the lobby's texts fill them in.
        foreach (Text label in labels) label.gameObject.AddComponent<LocaleText>();
        // In the lobby the builder's title belongs to construction mode: it goes with the controls.
        if (labels.Count > 0 && Screen.transform.FindDeep(ControlsName) is { } controls)
            labels[0].transform.SetParent(controls, true);
        UISparePartInfoPanels infos = Screen.gameObject.AddComponent<UISparePartInfoPanels>();
        infos.InfoPanelRef = PartInfoPanelRef;
        Screen.InfoPanels ??= infos;
        return Screen;
    }
}
