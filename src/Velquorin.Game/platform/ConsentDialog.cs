/*
 * Asks the player for consent in a modal form and passes the answer to whoever opened it. Build
 * lays the form out once and leaves it hidden; View calls it on first need and forwards to the
 * result. Open stores the callback and moves the keyboard selection into the form, and the two
 * buttons invoke that callback with true or false. A press doesn't hide the form: the receiver
 * must call Close, as SimulatedConsentModule.Answer does.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Frontend;

namespace Velquorin.Game.Platform;

/// <summary>
/// The consent form as a modal dialog in the window, above everything: what is asked, and a
/// button to consent and one to decline. Either answer goes to the consent module.
/// </summary>
public sealed class ConsentDialog : Component, IConsentFormView
{
    /// <summary>Above the full-screen adverts: the form comes before any advert.</summary>
    public const int SortingOrder = 5000;

    public const string Question = "Velquorin is free because of adverts. Our advert partner would like to use data from this device, such as an advertising identifier, to show you adverts that suit you and to measure how they perform.";

    public const string Choices = "Consent: personalised adverts. Do not consent: adverts that do not use your data. You can change your choice at any time under Settings > General > Privacy options.";

    public SceneObject? root;
    public Button? consentButton;
    public Button? declineButton;

    /// <summary>
    /// Null while closed, so a button press that arrives after Close does nothing.
    /// </summary>
    private Action<bool>? _answered;

    public bool IsOpen => root is { ActiveSelf: true };

    private Selectable? _selectedBefore;

    public void Open(Action<bool> answered)
    {
        _answered = answered;
        var ui = Runtime.Find<UiSystem>();
        // A repeated Open keeps the first selection; reading it again would record the form's own
        // button as the place to return to.
        if (!IsOpen) _selectedBefore = ui?.Selected;
        root!.SetActive(true);
        ui?.Select(consentButton);
    }

    public void Close()
    {
        _answered = null;
        // Read before the root is hidden: afterwards IsOpen is false and the selection would not
        // be restored.
        var wasOpen = IsOpen;
        root?.SetActive(false);
        // The keyboard goes back where it was (the privacy button, say), not nowhere.
        if (wasOpen && _selectedBefore is { } before && before.IsActiveAndEnabled) Runtime.Find<UiSystem>()?.Select(before);
        _selectedBefore = null;
    }

    /// <summary>The consent button.</summary>
    public void OnConsent() => _answered?.Invoke(true);

    /// <summary>The decline button.</summary>
    public void OnDecline() => _answered?.Invoke(false);

    public static ConsentDialog Build(Scene scene)
    {
        var canvas = FrontendUi.Canvas(scene, "ConsentCanvas", SortingOrder, backdrop: false);
        var dialog = canvas.AddComponent<ConsentDialog>();
        var root = FrontendUi.Stretched(canvas, "ConsentForm");
        // Shields everything behind it: the game waits for the answer.
        root.AddComponent<Image>(i => i.Color = new Color4(0.02f, 0.03f, 0.07f, 0.86f));
        dialog.root = root;

        var size = new Vector2(820, 520);
        var edge = FrontendUi.Panel(root, "Edge", Pin.Center, Vector2.Zero, size + new Vector2(6, 6), FrontendArt.CardEdge, 26);
        // The edge is 826 by 526 behind a card of 820 by 520, which leaves a border of 3 on each
        // side.
        edge.RaycastTarget = false;
        var card = FrontendUi.Panel(root, "Card", Pin.Center, Vector2.Zero, size, GameColors.Card.WithAlpha(1f), 24).Owner;

        var badge = FrontendUi.Panel(card, "Badge", Pin.Top, new Vector2(0, -30), new Vector2(84, 84), FrontendArt.Steel, 42).Owner;
        badge.GetComponent<Image>()!.RaycastTarget = false;
        FrontendUi.Icon(badge, "Lock", Icons.Lock, Pin.Center, Vector2.Zero, new Vector2(48, 48), FrontendArt.TextLight);
        FrontendUi.Text(card, "Heading", "YOUR PRIVACY", FrontendUi.HeadingSize, Pin.Top, new Vector2(0, -126), new Vector2(size.X - 60, 46));
        FrontendUi.Panel(card, "Rule", Pin.Top, new Vector2(0, -178), new Vector2(100, 6), FrontendArt.Orange, 3).RaycastTarget = false;
        // The question starts at -200 and is 110 high, so it ends at -310, where the choices
        // begin. A longer text needs both moved.
        FrontendUi.Text(card, "Question", Question, 23, Pin.Top, new Vector2(0, -200), new Vector2(size.X - 90, 110), FrontendArt.TextLight, TextAlign.UpperCenter);
        FrontendUi.Text(card, "Choices", Choices, 19, Pin.Top, new Vector2(0, -310), new Vector2(size.X - 110, 70), FrontendArt.TextDim, TextAlign.UpperCenter);

        // Widths of 330 centred at -185 and 185 leave a gap of 40 between the buttons.
        dialog.declineButton = FrontendUi.Button(card, "Decline", "DO NOT CONSENT", Pin.Bottom, new Vector2(-185, 36), new Vector2(330, 72),
            FrontendArt.Steel, dialog, nameof(OnDecline), fontSize: 24);
        dialog.consentButton = FrontendUi.Button(card, "Consent", "CONSENT", Pin.Bottom, new Vector2(185, 36), new Vector2(330, 72),
            FrontendArt.Green, dialog, nameof(OnConsent), fontSize: 24, icon: Icons.Check);

        // Only the root is hidden, not the canvas that carries this component; Open and Close
        // switch the same object.
        root.SetActive(false);
        return dialog;
    }

    /// <summary>The game's form view: the dialog, built in the persistent scene when first needed.</summary>
    public sealed class View(Runtime runtime) : IConsentFormView
    {
        private ConsentDialog? _dialog;

        /// <summary>
        /// Tests presence rather than null alone, so a dialog that is gone gets built anew.
        /// </summary>
        private ConsentDialog Dialog => _dialog.IsPresent() ? _dialog! : _dialog = Build(runtime.Scenes.PersistentScene);

        public bool IsOpen => _dialog.IsPresent() && _dialog!.IsOpen;

        public void Open(Action<bool> answered) => Dialog.Open(answered);

        public void Close()
        {
            // Goes round the Dialog property, which would build a form merely to hide it.
            if (_dialog.IsPresent()) _dialog!.Close();
        }
    }
}
