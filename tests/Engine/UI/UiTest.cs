/*
 * Gives UI tests a fresh canvas and lets them act as the player by feeding pointer input and
 * stepping the game loop. The EngineTest constructor resets the engine before the one here sets
 * the screen and builds the canvas, so derived tests start from a ready layout. EventRecorder is
 * attached to objects under test and turns the pointer callbacks they receive into a list of
 * strings that can be compared in order.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.UI;

/// <summary>Base of UI tests: a 640 x 1136 screen (scale factor 1), one overlay canvas, and pointer helpers.</summary>
public abstract class UiTest : EngineTest
{
    protected readonly Canvas Canvas;
    protected RectTransform Root => Canvas.RectTransform;

    protected UiTest()
    {
        // The size has to be set before the canvas is created and updated, since the scale factor
        // is derived from it.
        Screen.Width = 640; Screen.Height = 1136;
        Canvas = Ui.Canvas();
        UiSystem.UpdateCanvases();
    }

    protected static RectTransform El(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Ui.Element(name, parent);
        rt.Place(x, y, w, h);
        return rt;
    }

    /// <summary>A frame with the pointer at a screen point, held or not.</summary>
    protected static void Pointer(Vector2 at, bool held, float dt = 1f / 60f, float scroll = 0)
    {
        // Input comes first so that the step sees it; one call is exactly one frame.
        Input.Feed(at, held, scroll, Vector2.Zero, false);
        GameLoop.Step(dt);
    }

    /// <summary>
    /// Three frames: the pointer arrives unpressed, goes down, and comes up, so the press and the
    /// release are separate changes at the same point.
    /// </summary>
    protected static void Tap(Vector2 at)
    {
        Pointer(at, false);
        Pointer(at, true);
        Pointer(at, false);
    }

    /// <summary>Screen point of an element's pivot on an overlay canvas.</summary>
    protected static Vector2 At(RectTransform rt) { var p = rt.Position; return new Vector2(p.X, p.Y); }
}

/// <summary>Records every pointer event it gets, as "name:Event".</summary>
public sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> Log = new();
    /// <summary>
    /// Off by default, so pointer movement does not add Enter and Exit entries to logs that are
    /// about presses and drags.
    /// </summary>
    public bool RecordHover;
    /// <summary>
    /// The object's name goes in front so that entries from several recorders can be told apart.
    /// </summary>
    private void Add(string e) => Log.Add(Name + ":" + e);
    public void OnPointerEnter(PointerEventData e) { if (RecordHover) Add("Enter"); }
    public void OnPointerExit(PointerEventData e) { if (RecordHover) Add("Exit"); }
    public void OnPointerDown(PointerEventData e) => Add("Down");
    public void OnPointerUp(PointerEventData e) => Add("Up");
    public void OnPointerClick(PointerEventData e) => Add("Click");
    public void OnInitializePotentialDrag(PointerEventData e) => Add("Init");
    public void OnBeginDrag(PointerEventData e) => Add("Begin");
    public void OnDrag(PointerEventData e) => Add("Drag");
    public void OnEndDrag(PointerEventData e) => Add("End");
    public void OnDrop(PointerEventData e) => Add("Drop");
    public void OnScroll(PointerEventData e) => Add("Scroll");
}
