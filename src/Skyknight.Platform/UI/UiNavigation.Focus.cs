namespace Skyknight.Platform;

/// <summary>Which control has the focus as panels come and go: each panel below one that opened keeps its own for when it is back on top.</summary>
public sealed partial class UiSystem
{
    /// <summary>
    /// When another panel comes on top, its first control takes the focus (unless the mouse opened it);
    /// when it goes, the panel below gets back the focus it had.
    /// </summary>
    void FollowTop(Canvas? top)
    {
        if (top == _lastTop)
        {
            // A click can focus a control the keys do not walk (a run's own): that focus does not show.
            if (Focused != null && (!Usable(Focused) || CanvasOf(Focused.gameObject) != top)) Focused = null;
            return;
        }
        // A panel opened over another (even one that hides it): the one below keeps its focus, the
        // control that opened the new one, for when it comes back. A panel that closes forgets its own.
        if (_lastTop != null)
        {
            if (top != null && top.sortingOrder > _lastTop.sortingOrder && Focused != null && CanvasOf(Focused.gameObject) == _lastTop) Remember(_lastTop, Focused);
            else Forget(_lastTop);
        }
        _lastTop = top;
        if (top == null)
        {
            Focused = null;
            return;
        }
        var again = Recall(top);
        Forget(top);
        if (again != null && Usable(again) && CanvasOf(again.gameObject) == top) Focused = again;
        else Focused = PointerInUse || !Navigation.focusOnOpen ? null : FirstIn(top);
        // A panel the keys or the pad brought up shows where they are.
        if (!PointerInUse) FocusVisible = true;
    }

    void Remember(Canvas canvas, Component focus)
    {
        for (int i = 0; i < _rememberedCount; i++)
            if (_remembered[i].Canvas == canvas)
            {
                _remembered[i].Focus = focus;
                return;
            }
        if (_rememberedCount == _remembered.Length)
        {
            Array.Copy(_remembered, 1, _remembered, 0, _remembered.Length - 1);
            _rememberedCount--;
        }
        _remembered[_rememberedCount++] = (canvas, focus);
    }

    void Forget(Canvas canvas)
    {
        for (int i = 0; i < _rememberedCount; i++)
        {
            if (_remembered[i].Canvas != canvas) continue;
            _remembered[i] = _remembered[--_rememberedCount];
            _remembered[_rememberedCount] = default;
            return;
        }
    }

    Component? Recall(Canvas canvas)
    {
        for (int i = 0; i < _rememberedCount; i++)
            if (_remembered[i].Canvas == canvas) return _remembered[i].Focus;
        return null;
    }
}
