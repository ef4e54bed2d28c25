using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;

namespace Velquorin.Game.Frontend;

/// <summary>
/// Left and right browse the garage's vehicles, as its arrow buttons do (through the buttons,
/// so a hidden arrow at either end does nothing), instead of moving the keyboard's selection.
/// While a dialog or the loading panel covers the arrows the keys navigate as usual.
/// </summary>
public sealed class ArrowKeysBrowse : Component
{
    public Button? leftButton;
    public Button? rightButton;

    private UiSystem? _ui;
    private Func<Vector2, bool>? _handler;

    protected override void OnEnabled()
    {
        _ui = Runtime.Find<UiSystem>();
        _handler ??= Browse;
        _ui?.AddDirectionHandler(_handler);
    }

    protected override void OnDisabled()
    {
        if (_handler is not null) _ui?.RemoveDirectionHandler(_handler);
        _ui = null;
    }

    private bool Browse(Vector2 direction)
    {
        if (direction.X == 0 || _ui is null) return false;
        var arrow = direction.X < 0 ? leftButton : rightButton;
        var other = direction.X < 0 ? rightButton : leftButton;
        // Covered (a dialog is up): not ours. At the end of the list the arrow is hidden; the key
        // still belongs to browsing, so it does nothing rather than jump to another button.
        if (!Reachable(arrow) && !Reachable(other)) return false;
        if (Reachable(arrow)) arrow!.Click();
        return true;
    }

    private bool Reachable(Button? button) =>
        button is not null && button.IsActiveAndEnabled && button.IsInteractable() && _ui!.IsUncovered(button);
}
