using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>
/// A scroll area that never follows a finger: the content moves only through the wheel, the scrollbars, the
/// normalized-position and velocity setters, and by settling back inside the view. A drag across it moves
/// nothing and goes on to whatever lies around it (a page that swipes, a list that scrolls); a press on it
/// only stops a running glide. Edges, inertia and scrollbars are those of the UI layer's scroll area, on
/// unscaled time, so a list glides on while the game is paused.
/// </summary>
public class ScrollViewNoDrag : ScrollRect
{
    /// <summary>Always false: the area cannot be made to follow drags.</summary>
    public override bool Draggable { get => false; set { } }

    /// <summary>A vertical area with a viewport, a content that fits its children and a scrollbar that hides when not needed.</summary>
    public static ScrollViewNoDrag Create(Transform parent, string name, Vector2 size) => Ui.ScrollView<ScrollViewNoDrag>(parent, name, size);
}
