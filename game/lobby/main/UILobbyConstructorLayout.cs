using Engine;
using Microsoft.Xna.Framework;
using TovrinPlugin;

namespace Ormund;

/// <summary>
/// Lays out the car builder's screen (grid, parts list, controls, part-view pools) under this object,
/// with the builder's own screen layout, and gives it the part-description pop-ups. The lobby
/// scene holds one of these where the builder goes. Outside construction mode the car stands smaller,
/// between the top bar and the lootbox strip, so that even a car filling the whole grid stays clear of both.
/// </summary>
public class UILobbyConstructorLayout : Behaviour
{
    /// <summary>Address of the part-description pop-up.</summary>
    public string PartInfoPanelRef = "";

    /// <summary>Canvas position (from the centre) of the grid's middle while the car is only shown.</summary>
    public Vector2 LobbyCarCentre = new(-260f, 55f);
    /// <summary>Scale of the grid while the car is only shown.</summary>
    public float LobbyCarScale = 0.9f;

    public const string ControlsName = "BuilderControls";

    [NonSerializedField] public UIConstructor? Screen;

    public override void Awake() => Build();

    public UIConstructor Build()
    {
        if (Screen != null) return Screen;
        var labels = new List<Text>();
        Screen = ConstructorScreenLayout.BuildScreen(transform, labels);
        // The labels hold their text ids; the lobby's texts fill them in.
        foreach (Text label in labels) label.gameObject.AddComponent<LocaleText>();
        // In the lobby the builder's title belongs to construction mode: it goes with the controls.
        if (labels.Count > 0 && Screen.transform.FindDeep(ControlsName) is { } controls)
            labels[0].transform.SetParent(controls, true);
        if (Screen.GetComponentInChildren<UIConstructorGrid>(true) is { } grid)
            Screen.ShowHideElemets.Add(LobbyPlacement(grid.gameObject));
        UISparePartInfoPanels infos = Screen.gameObject.AddComponent<UISparePartInfoPanels>();
        infos.InfoPanelRef = PartInfoPanelRef;
        Screen.InfoPanels ??= infos;
        return Screen;
    }

    /// <summary>The grid moves and shrinks to the lobby's place as the builder closes, and back as it opens.</summary>
    private UIShowHideElement LobbyPlacement(GameObject gridGo)
    {
        UIShowHideElement placement = gridGo.AddComponent<UIShowHideElement>();
        placement.bMove = true;
        placement.ShownPosition = ConstructorScreenLayout.GridCentre;
        placement.HiddenPosition = LobbyCarCentre;
        placement.bScale = true;
        placement.ShownScale = Vector3.One;
        placement.HiddenScale = new Vector3(LobbyCarScale, LobbyCarScale, 1f);
        placement.DisableAfterHide = false;
        return placement;
    }
}
