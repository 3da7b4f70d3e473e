using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

public static class PlayerUIInput
{
    /// <summary>
    /// The floating movement stick: invisible until a touch begins on its touch area, then its base sits under
    /// the finger and the drag becomes <see cref="MoveInput"/>. The local player uses only the direction. While no
    /// touch is held, the keyboard's move axis (WASD, arrows) writes the input instead.
    /// </summary>
    public class UIJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public const string FIRST_PLAY_KEY = "FirstPlayGame_InputCanvas";
        /// <summary>A finger 1 / SIZE_FACTOR base widths from the centre gives 1 on that axis.</summary>
        public const float SIZE_FACTOR = 2.5f;

        public RectTransform? containerRect;
        public RectTransform? handleRect;
        public Text? MoveTip;
        public CanvasGroup? canvasGroup;
        public float magnitudeMultiplier = 1;
        public bool invertXOutputValue;
        public bool invertYOutputValue;
        public Vector2 MoveInput;
        private Vector2 m_FirstPos;
        private bool m_Touching;
        private bool m_FromKeys;
        private bool m_HintListening;
        private Action<MatchState, bool>? m_HintListener;

        /// <summary>Whether a touch is held on the stick.</summary>
        public bool Touching => m_Touching;
        public Vector2 FirstPos => m_FirstPos;

        /// <summary>Builds the stick on <paramref name="parent"/>: a touch area over the lower part of the screen,
        /// the base resting near the bottom, the handle on the base and the first-play hint.</summary>
        public static UIJoystick Build(Transform parent)
        {
            var area = Ui.Image(parent, "Joystick", new Color(0, 0, 0, 0));
            area.RectTransform.Anchor(new Vector2(0, 0), new Vector2(1, 0.75f));
            area.RectTransform.OffsetMin = Vector2.Zero;
            area.RectTransform.OffsetMax = Vector2.Zero;
            var stick = Ui.Element("Stick", area.Transform);
            stick.Stretch();
            var group = stick.GameObject.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            group.Alpha = 0;
            var bg = Ui.Image(stick, "JoystickBase", new Color(1, 1, 1, 0.25f), SpriteShape.Circle);
            bg.RaycastTarget = false;
            // the stick's first place stands above the bank's health bar (at the bottom while a wave runs) and
            // below the player in the middle of the screen; its tip sits between the stick and the bar
            bg.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0)).Place(0, 420, 200, 200);
            var handle = Ui.Image(bg.RectTransform, "JoystickHandle", new Color(1, 1, 1, 0.6f), SpriteShape.Circle);
            handle.RaycastTarget = false;
            handle.RectTransform.Place(0, 0, 80, 80);
            var arrow = Ui.Image(handle.RectTransform, "JoystickArrow", new Color(1, 1, 1, 0.9f), SpriteShape.Triangle);
            arrow.RaycastTarget = false;
            arrow.RectTransform.Place(0, 55, 30, 20);
            var tip = Ui.Text(area.RectTransform, "MoveTip", "", 26);
            Texts.Bind(tip, "Txt_BackpackGameUI_MoveTip");
            tip.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0.5f, 0)).Place(0, 295, 460, 50);
            tip.Color = Color.Yellow.WithAlpha(0);
            var j = area.GameObject.AddComponent<UIJoystick>();
            j.containerRect = bg.RectTransform;
            j.handleRect = handle.RectTransform;
            j.MoveTip = tip;
            j.canvasGroup = group;
            j.m_FirstPos = bg.RectTransform.AnchoredPosition;
            return j;
        }

        protected override void Awake()
        {
            if (canvasGroup != null) canvasGroup.Alpha = 0;
            if (MoveTip != null) MoveTip.Color = MoveTip.Color.WithAlpha(0);
            if (containerRect != null) m_FirstPos = containerRect.AnchoredPosition;
            if (Prefs.GetInt(FIRST_PLAY_KEY, 1) == 1)
            {
                m_HintListener = CheckIsFirstPlayGame;
                EventHelper.onMatchStateChange += m_HintListener;
                m_HintListening = true;
            }
        }

        protected override void OnDestroy() => StopHintListener();

        private void StopHintListener()
        {
            if (!m_HintListening) return;
            EventHelper.onMatchStateChange -= m_HintListener;
            m_HintListening = false;
        }

        /// <summary>The first-play hint: the stick shown at rest and the hint pulsing, once per stick.</summary>
        public void CheckIsFirstPlayGame(MatchState state, bool isContinue)
        {
            StopHintListener();
            if (canvasGroup != null) canvasGroup.Alpha = 1;
            // a touch already held keeps its base under the finger
            if (containerRect != null && !m_Touching) containerRect.AnchoredPosition = m_FirstPos;
            if (MoveTip == null) return;
            MoveTip.Color = Color.Yellow;
            MoveTip.Transform.ScaleTo(1.3f, 0.9f).SetEase(Ease.Linear).SetLoops(10, LoopType.Yoyo);
        }

        /// <summary>Marks the hint as done for this profile.</summary>
        public void UpdateFistPlayGameState()
        {
            if (Prefs.GetInt(FIRST_PLAY_KEY, 1) != 0)
            {
                Prefs.SetInt(FIRST_PLAY_KEY, 0);
                Prefs.Save();
            }
            if (MoveTip != null)
            {
                // the hint is gone for good: its key no longer writes it back after a language switch
                var label = MoveTip.GameObject.GetComponent<LocalizedLabel>();
                if (label != null) label.Key = "";
                MoveTip.Value = "";
            }
        }

        public void OnPointerDown(PointerEventData e)
        {
            m_Touching = true;
            m_FromKeys = false;
            if (canvasGroup != null) canvasGroup.Alpha = 1;
            // the touch's offset from the base's pivot, added to its anchored place, puts the base under the finger
            if (containerRect != null && containerRect.ScreenPointToLocalPoint(e.Position, out var offset))
                containerRect.AnchoredPosition += offset;
            UpdateFistPlayGameState();
        }

        public void OnDrag(PointerEventData e)
        {
            if (!m_Touching || containerRect == null) return;
            if (!UiGeometry.ScreenPointToLocalPointInRectangle(containerRect, e.Position, e.PressEventCamera, out var local)) return;
            var p = ApplySizeDelta(local);
            var c = ClampValuesToMagnitude(p);
            MoveInput = new Vector2(invertXOutputValue ? -p.X : p.X, invertYOutputValue ? -p.Y : p.Y) * magnitudeMultiplier;
            if (handleRect != null && c != Vector2.Zero)
            {
                // signed angle from straight up, counter-clockwise positive
                handleRect.LocalRotationZ = MathF.Atan2(-c.X, c.Y) * (180f / MathF.PI);
            }
        }

        public void OnPointerUp(PointerEventData e) => OnPointerUp();

        /// <summary>Releases the stick: no input, invisible, its base back at rest.</summary>
        public void OnPointerUp()
        {
            m_Touching = false;
            m_FromKeys = false;
            MoveInput = Vector2.Zero;
            if (canvasGroup != null) canvasGroup.Alpha = 0;
            if (containerRect != null) containerRect.AnchoredPosition = m_FirstPos;
        }

        /// <summary>The drag in base sizes, scaled so 0.4 of the base's size reads 1.</summary>
        public Vector2 ApplySizeDelta(Vector2 local)
        {
            var size = containerRect?.Rect.Size ?? Vector2.One;
            float w = size.X > 0 ? size.X : 1, h = size.Y > 0 ? size.Y : 1;
            return new Vector2(local.X / w * SIZE_FACTOR, local.Y / h * SIZE_FACTOR);
        }

        public static Vector2 ClampValuesToMagnitude(Vector2 v) => v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;

        protected override void Update()
        {
            if (m_Touching) return;
            // Keys write the input only while held, so a release stops the character and other writers
            // (a scripted player in the tests) are left alone.
            var axis = Input.MoveAxis;
            if (axis != Vector2.Zero)
            {
                MoveInput = ClampValuesToMagnitude(axis);
                m_FromKeys = true;
            }
            else if (m_FromKeys)
            {
                MoveInput = Vector2.Zero;
                m_FromKeys = false;
            }
        }
    }
}
