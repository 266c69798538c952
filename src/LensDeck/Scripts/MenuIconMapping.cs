using Engine.UI;

namespace LensDeck;

/// <summary>The icon shown for one kind of edit menu entry.</summary>
public sealed record MenuIconMapping(EditMenuManager.MenuAction menuAction, Sprite icon);
