/*
 * Closing records in Act, index for index with Assets, which parts were on, then hides them all;
 * opening replays that record. Both swap the two buttons and move Model between its new and old
 * positions.
 */
using System.Numerics;
using Kovel;
using TesselMark.UI;

/// <summary>Hides a set of UI parts with one button and brings back exactly those that were shown with another.</summary>
public class ShieldUI : Behaviour
{
    public List<GameObject?> Assets = new();
    public TesselButton? Close_Button;
    public TesselButton? Open_Button;
    public Transform? Model;
    public int old_X, old_Y, old_Z;
    public int new_X, new_Y, new_Z;
    public List<bool> Act = new();

    protected override void OnStart()
    {
        Close_Button?.OnClick.AddListener(_ => ButtonCloseOnClickEvent());
        Open_Button?.OnClick.AddListener(_ => ButtonOpenOnClickEvent());
    }

    public void ButtonCloseOnClickEvent()
    {
        for (int i = 0; i < Assets.Count; i++)
        {
            // Read before the part is switched off, since afterwards ActiveSelf would be false; a
            // null part records false, keeping the indexes aligned.
            var part = Assets[i];
            bool active = part != null && part.ActiveSelf;
            if (i < Act.Count) Act[i] = active;
            else Act.Add(active);
            part?.SetActive(false);
        }
        Close_Button?.GameObject.SetActive(false);
        Open_Button?.GameObject.SetActive(true);
        if (Model != null) Model.LocalPosition = new Vector3(new_X, new_Y, new_Z);
    }

    public void ButtonOpenOnClickEvent()
    {
        // Stops at the shorter list: with no close yet, Act is empty by default and no part
        // changes.
        for (int i = 0; i < Assets.Count && i < Act.Count; i++) Assets[i]?.SetActive(Act[i]);
        Close_Button?.GameObject.SetActive(true);
        Open_Button?.GameObject.SetActive(false);
        if (Model != null) Model.LocalPosition = new Vector3(old_X, old_Y, old_Z);
    }
}
