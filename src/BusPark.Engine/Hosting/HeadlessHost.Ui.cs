using System.Numerics;
using BusPark.Engine.UI;

namespace BusPark.Engine.Hosting;

/// <summary>Interface helpers for headless runs: find a shown element by name and tap it.</summary>
public static class HeadlessHostUi
{
    /// <summary>The screen centre of the shown element of that name; fails when there is none.</summary>
    public static Vector2 UiCenter(this HeadlessHost host, string name) => FindShown(host, name).ScreenCenter;

    /// <summary>Presses and releases at the element's centre and steps the two frames that carry the tap.</summary>
    public static void TapUi(this HeadlessHost host, string name)
    {
        var center = UiCenter(host, name);
        host.Pointer.TapScreen(center);
        host.StepFrames(2);
    }

    static UIRect FindShown(HeadlessHost host, string name) =>
        UISystem.For(host.World).FindElement(name) ??
        throw new InvalidOperationException($"No shown interface element is named '{name}'.");
}
