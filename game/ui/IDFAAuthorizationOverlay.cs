/*
 * Runs one consent question from opening to answer. Build makes the view and hands its parts over,
 * OnCreated prepares the remote texts and remembers the glow's colour, and Open fills in the
 * texts, enables the buttons and listens to the tracking controller. A press goes through
 * ReportDecision and then either to the controller's request, whose status event closes the
 * overlay, or straight to closing. Open and Close pair their subscriptions, and the parameters
 * kept by the latest opening supply the flags for both the request and the report.
 */
using System.Globalization;
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;
using Kiv.Sdk.Analytics;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Log;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>
/// The pre-prompt shown before the system's tracking dialogue: a header and a line from the remote
/// settings, a pulsing glow behind "Allow" and a quiet "Later". Allow asks the tracking controller and
/// waits, buttons off, for its answer; Later closes and lets the controller go on. Every opening counts
/// up the stored show count; each decision is reported once the backend client is ready.
/// </summary>
public class IDFAAuthorizationOverlay : OverlayView
{
    public const string TotalShowCountKey = "attOverlayTotalShowCountKey";
    /// <summary>
    /// Length of one fade; with the yoyo loop a full pulse, out and back, takes 1.2 seconds.
    /// </summary>
    public const float GlowPulseSeconds = 0.6f;
    private const string EventName = "ATTCustomOverlay";

    private static readonly KivLog Log = new("IDFAAuthorizationOverlay", DebugLevels.Debug);

    private RemoteString? _headerString;
    private RemoteString? _descriptionString;
    /// <summary>
    /// Null when the opening passes another kind of OverlayParams; both flags are then taken as
    /// false.
    /// </summary>
    private IDFAAuthorizationOverlayParams? _params;
    private TweenHandle _glowTween;
    private Color _initialGlowColor = Color.White;

    public Text? HeaderText { get; set; }

    public Text? DescriptionText { get; set; }

    public Button? LaterButton { get; set; }

    public Button? AllowButton { get; set; }

    public Image? GlowImage { get; set; }

    /// <summary>The view's own dim, shown when the opening asks for its background.</summary>
    public ScreenBackdrop? Backdrop { get; set; }

    /// <summary>How often the pre-prompt has been opened on this install.</summary>
    public static int TotalShowCount
    {
        get => Preferences.Default.GetInt(TotalShowCountKey);
        private set
        {
            // Written and saved in one step, so an opening stays counted even if the app ends
            // while the prompt is up.
            Preferences.Default.SetInt(TotalShowCountKey, value);
            Preferences.Default.Save();
        }
    }

    /// <summary>The glow is pulsing.</summary>
    public bool IsGlowing => _glowTween.IsActive;

    /// <summary>Builds the overlay's view under <paramref name="parent"/>, inactive, and returns it.</summary>
    public static IDFAAuthorizationOverlay Build(SceneObject parent)
    {
        SceneObject root = ViewBuilder.ViewRoot(parent, CommonContentTypes.IDFAAuthorizationOverlay);
        ScreenBackdrop backdrop = ViewBuilder.Backdrop(root);
        SceneObject card = ViewBuilder.Card(root, "Card", new Vector2(920f, 1160f), new Vector2(0f, 20f)).SceneObject;
        ViewBuilder.Badge(card, "Badge", "97%", UiPalette.Lilac, ViewBuilder.Top, new Vector2(0f, -70f), 220f, 64);
        Text header = ViewBuilder.Body(card, "Header", string.Empty, 320f, 230f, 54, UiPalette.Ink);
        header.Bold = true;
        Text description = ViewBuilder.Body(card, "Description", string.Empty, 565f, 100f, 42, UiPalette.SoftInk);

        // Created before the Allow button and at the same position, so it lies behind it; at 880
        // by 330 against 660 by 150 it shows around the button's edges.
        SceneObject glow = ViewBuilder.Element(card, "Glow", ViewBuilder.Bottom, new Vector2(0f, 290f), new Vector2(880f, 330f), ViewBuilder.Center);
        Image glowImage = ViewBuilder.Image(glow, "ui/glow", UiPalette.Primary with { A = 0.55f });
        glowImage.PreserveAspect = false;

        KivButton allow = ViewBuilder.BigButton(card, "Allow Button", "Allow", UiPalette.Primary, ViewBuilder.Bottom, new Vector2(0f, 290f), new Vector2(660f, 150f));
        KivButton later = ViewBuilder.TextButton(card, "Later Button", "Later", ViewBuilder.Bottom, new Vector2(0f, 100f), new Vector2(400f, 110f));

        IDFAAuthorizationOverlay overlay = root.AddComponent<IDFAAuthorizationOverlay>();
        overlay.HeaderText = header;
        overlay.DescriptionText = description;
        overlay.AllowButton = allow;
        overlay.LaterButton = later;
        overlay.GlowImage = glowImage;
        overlay.Backdrop = backdrop;
        return overlay;
    }

    public override void Open(OverlayParams overlayParams)
    {
        _params = overlayParams as IDFAAuthorizationOverlayParams;
        // Counted before a decision can be made, so the report includes its own opening: with 2
        // stored, this opening reports 3.
        TotalShowCount++;
        // Removing first keeps a single subscription when the view is opened again without a
        // Close; removing a handler that is not attached does nothing.
        KivGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        KivGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        Backdrop?.SceneObject.SetActive(overlayParams.ShowBackgroundImage);
        base.Open(overlayParams);

        if (LaterButton is { } later)
        {
            later.OnClick.RemoveListener(LaterClicked);
            later.OnClick.AddListener(LaterClicked);
        }

        if (AllowButton is { } allow)
        {
            allow.OnClick.RemoveListener(AllowClicked);
            allow.OnClick.AddListener(AllowClicked);
        }

        // A decision switches the buttons off and Close does not switch them back on, so each
        // opening has to.
        ToggleDecisionButtonSet(true);
        if (HeaderText is { } header)
        {
            // The remote string exists only once OnCreated has run; before that the text is left
            // empty.
            header.Value = _headerString ?? string.Empty;
        }

        if (DescriptionText is { } description)
        {
            description.Value = _descriptionString ?? string.Empty;
        }

        if (GlowImage is { } glow)
        {
            // Ends the pulse of an earlier opening, so two endless tweens never drive the same
            // image. The new target keeps the remembered hue with alpha 0, so only the opacity
            // moves, until StopGlow kills it.
            _glowTween.Kill();
            _glowTween = glow.TweenColor(_initialGlowColor with { A = 0f }, GlowPulseSeconds).SetLoops(-1, LoopType.Yoyo);
        }
    }

    public override void Close()
    {
        KivGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        LaterButton?.OnClick.RemoveListener(LaterClicked);
        AllowButton?.OnClick.RemoveListener(AllowClicked);
        base.Close();
        StopGlow();
    }

    /// <summary>
    /// The buttons go off before the request, so a second press can neither ask nor report again.
    /// If the answer arrives during the request itself and has already closed the overlay, IsOpen
    /// is false and the check at the end does not close it twice.
    /// </summary>
    public void AllowClicked()
    {
        StopGlow();
        ToggleDecisionButtonSet(false);
        ReportDecision("Allow");
        KivGmIDFAController.RequestAuthorization(_params?.OpenedAtStart ?? false, _params?.IsInitial ?? false);

        // Where the platform has no tracking dialogue no status will ever come: close now rather than wait forever.
        if (IsOpen && KivGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotNecessary)
        {
            CloseOverlay();
        }
    }

    /// <summary>
    /// Closes before ExecuteCallback, so what the controller runs next does not start with the
    /// prompt still up. No authorization is requested on this path.
    /// </summary>
    public void LaterClicked()
    {
        ToggleDecisionButtonSet(false);
        ReportDecision("Later");
        CloseOverlay();
        KivGmIDFAController.ExecuteCallback();
    }

    /// <summary>Any answer of the tracking controller ends the pre-prompt.</summary>
    public void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => CloseOverlay();

    protected override void OnCreated()
    {
        _headerString = new RemoteString("idfaAuthorizationHeader", "<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!");
        _descriptionString = new RemoteString("idfaAuthorizationDesc", "97% of users want to see tailored ads.");
        if (GlowImage is { } glow)
        {
            // Source of the hue for both the fade's target and the resting colour set by StopGlow.
            _initialGlowColor = glow.Color;
        }
    }

    protected override void OnDestroyed()
    {
        // The event is static and outlives the view; without this, a view destroyed while open
        // would stay referenced and still be called.
        KivGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        _headerString?.Dispose();
        _descriptionString?.Dispose();
    }

    private bool IsOpen => SceneObject.ActiveSelf;

    private void ToggleDecisionButtonSet(bool enabled)
    {
        if (LaterButton is { } later)
        {
            later.Interactable = enabled;
        }

        if (AllowButton is { } allow)
        {
            allow.Interactable = enabled;
        }
    }

    /// <summary>
    /// A killed fade leaves the image at whatever opacity it had reached, so the colour is set
    /// again, at full alpha rather than the remembered one. Resetting the handle drops the finished
    /// tween, and IsGlowing reads false.
    /// </summary>
    private void StopGlow()
    {
        _glowTween.Kill();
        _glowTween = default;
        if (GlowImage is { } glow)
        {
            glow.Color = _initialGlowColor with { A = 1f };
        }
    }

    private void ReportDecision(string decision)
    {
        // Captured now: the report may run much later, after another opening changed them.
        bool atStart = _params?.OpenedAtStart ?? false;
        bool isInitial = _params?.IsInitial ?? false;
        // Open has already raised the count, so the first opening on an install is reported as 1.
        int showCount = TotalShowCount;
        KivGm.DoAfterInitialized(() =>
        {
            // Read inside the callback, not at the press, so a configuration that arrives with
            // initialization is used; without one both values are 0.
            int abTestId = KivGm.Config?.AbTestId ?? 0;
            int abTestGroup = KivGm.Config?.AbTestGroup ?? 0;
            // The flags are sent as the text "True" or "False", while the count and the test
            // values stay numbers.
            string atStartText = atStart.ToString(CultureInfo.InvariantCulture);
            string isInitialText = isInitial.ToString(CultureInfo.InvariantCulture);
            Log.Debug(string.Format(
                CultureInfo.InvariantCulture,
                "ATTCustomOverlay event Reported!\nAbTestId: {0}\nAbTestGroup: {1}\nResult: {2}\nAtStart: {3}\nIsInitial: {4}\nShowCount: {5}",
                abTestId,
                abTestGroup,
                decision,
                atStartText,
                isInitialText,
                showCount));

            KivAnalyticsController.Report(EventName, null, new Dictionary<string, object?>
            {
                ["AbTestId"] = abTestId,
                ["AbTestGroup"] = abTestGroup,
                ["Result"] = decision,
                ["AtStart"] = atStartText,
                ["IsInitial"] = isInitialText,
                ["Count"] = showCount,
            });
        });
    }
}
