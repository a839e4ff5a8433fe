/*
 * Checks the single dim layer that popups and overlays share. Opening a view moves the layer under
 * the matching root as first child, and an open overlay takes precedence over a popup. Popups
 * listed as transparent turn its alpha to zero, and objects listed for a view's key are lifted
 * onto the layer until that view closes. The fixture builds popups, overlays, the layer and two
 * liftable objects, and the tests then check parents, sibling order and colour.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Kiv.Sdk.Navigation;

namespace Kiv.Sdk.Tests.Navigation;

public sealed class BlackenManagerTests : NavigationFixture
{
    private static readonly Color Dimmed = new(0.1f, 0.2f, 0.3f, 0.6f);

    private readonly SceneObject _dim;
    private readonly RawImage _image;
    private readonly SceneObject _coins;
    private readonly SceneObject _gems;

    public BlackenManagerTests()
    {
        foreach (var key in new[] { "A", "B", "Shop", "Clear" })
        {
            AddPopup(key);
        }

        AddOverlay("Loading");
        AddOverlay("Consent");
        Popups.PopupsWithTransparentBackground.Add("Clear");

        _dim = SceneObject.CreateUi("Dim", Ui);
        _dim.SetActive(false);
        _image = _dim.AddComponent<RawImage>();
        _image.Color = Dimmed;
        // Gives the layer an origin of its own, so that lifting an object without correcting its
        // local position would show up as a shift on screen.
        _dim.Transform.LocalPosition = new Vector3(40f, 0f, 0f);

        _coins = SceneObject.CreateUi("Coins", PanelRoot);
        _gems = SceneObject.CreateUi("Gems", PanelRoot);
        // The children now stand as Backdrop, Coins, Gems, the starting order for the test that
        // checks where a lifted object returns.
        SceneObject.CreateUi("Backdrop", PanelRoot).SetAsFirstSibling();
        _coins.Transform.LocalPosition = new Vector3(10f, 20f, 0f);

        // Authored while inactive: the references are read when the component is created.
        var holder = SceneObject.CreateUi("Blacken", Ui);
        holder.SetActive(false);
        var blacken = holder.AddComponent<BlackenManager>();
        blacken.PopupRoot = PopupRoot.Transform;
        blacken.OverlayRoot = OverlayRoot.Transform;
        blacken.BackgroundObject = _dim.Transform;
        blacken.BackgroundObjectImage = _image;
        // Both entries list "Shop", with the coins first, so list order decides which object is
        // lifted for that popup. Only the gems are listed for "Consent".
        blacken.NonBlockedObjects.Add(new NonBlockedObjectInfo { Object = _coins.Transform, ContentTypes = ["Shop"] });
        blacken.NonBlockedObjects.Add(new NonBlockedObjectInfo { Object = _gems.Transform, ContentTypes = ["Shop", "Consent"] });
        holder.SetActive(true);
        Step();
    }

    /// <summary>
    /// The layer's colour follows whichever view holds it: the transparent popup opened second has
    /// no effect on it until the overlay closes and the layer passes to the popup.
    /// </summary>
    [Fact]
    public void TransparentPopup_OpeningBehindAnOverlay_KeepsTheOverlaysDim_AndClearsItOnlyOnceTheOverlayCloses()
    {
        Overlays.Open(new OverlayParams("Loading", animationEnabled: false));
        Popups.Open("Clear");

        AssertDimUnder(OverlayRoot);
        Assert.Equal(Dimmed, _image.Color);

        Overlays.Close();
        AssertDimUnder(PopupRoot);
        Assert.Equal(0f, _image.Color.A);

        // An overlay over the transparent popup dims again with the authored strength.
        Overlays.Open(new OverlayParams("Consent", animationEnabled: false));
        Assert.Equal(Dimmed, _image.Color);
    }

    [Fact]
    public void PopupOpening_ShowsTheDimLayerAsFirstChildOfThePopupRoot()
    {
        Popups.Open("A");

        AssertDimUnder(PopupRoot);
        Assert.Equal(Dimmed, _image.Color);
    }

    /// <summary>
    /// Only the alpha changes; red, green and blue are kept and the layer stays active. The
    /// authored 0.6 is back as soon as CloseNow returns.
    /// </summary>
    [Fact]
    public void TransparentPopup_MakesTheDimLayerClearAndTheAuthoredAlphaReturnsAfterItCloses()
    {
        Popups.Open("Clear");
        Assert.Equal(Dimmed with { A = 0f }, _image.Color);
        AssertDimUnder(PopupRoot);

        Popups.CloseNow();

        Assert.Equal(Dimmed, _image.Color);
    }

    /// <summary>
    /// Hiding is delayed by a few frames after a close, so the layer does not flicker between two
    /// queued popups. It is checked before each of the three steps in which B takes over from A.
    /// </summary>
    [Fact]
    public void AfterAPopupCloses_TheDimLayerStaysUntilNothingIsLeftToOpen()
    {
        Popups.Register("A");
        Popups.Register(new PopupParams("B"));
        Step();

        Popups.CloseNow();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(_dim.ActiveSelf);
            Step();
        }

        Assert.Equal("B", Popups.ActiveView?.ContentType);
        Popups.CloseNow();
        // Still shown right after the last popup closes; it goes only during the next four steps,
        // once no other popup has followed.
        Assert.True(_dim.ActiveSelf);
        Step(4);
        Assert.False(_dim.ActiveSelf);
    }

    [Fact]
    public void Overlay_OverAPopup_TakesTheDimLayer_AndGivesItBackWhenItCloses()
    {
        Popups.Open("A");

        Overlays.Open(new OverlayParams("Loading", animationEnabled: false));
        AssertDimUnder(OverlayRoot);
        Overlays.Close();

        AssertDimUnder(PopupRoot);
    }

    [Fact]
    public void PopupOpening_WhileAnOverlayIsShown_LeavesTheDimLayerWithTheOverlay()
    {
        Overlays.Open(new OverlayParams("Loading", animationEnabled: false));

        Popups.Open("A");

        AssertDimUnder(OverlayRoot);
    }

    /// <summary>
    /// With no popup around, closing the overlay hides the layer at once, unlike the delayed hiding
    /// after a popup closes.
    /// </summary>
    [Fact]
    public void OverlayClosing_WithNoPopup_HidesTheDimLayer()
    {
        Overlays.Open(new OverlayParams("Loading", animationEnabled: false));
        Assert.True(_dim.ActiveSelf);

        Overlays.Close();

        Assert.False(_dim.ActiveSelf);
    }

    /// <summary>
    /// "Shop" matches both entries, but the coins come first in the list, so the gems stay under
    /// the panel root. The small tolerance absorbs rounding when the position is converted between
    /// parents.
    /// </summary>
    [Fact]
    public void ListedPopup_LiftsOnlyTheFirstMatchingObjectAboveTheDimLayer_KeepingItsWorldPosition()
    {
        Vector3 where = _coins.Transform.Position;

        Popups.Open("Shop");

        Assert.Same(_dim, _coins.Parent);
        Assert.Same(PanelRoot, _gems.Parent);
        Assert.True(Vector3.Distance(where, _coins.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void LiftedObject_GoesBackToTheFrontOfItsParentWhenThePopupCloses()
    {
        Popups.Open("Shop");

        Popups.CloseNow();

        // Every entry not lifted is put first in list order, so the later entry ends up in front.
        Assert.Same(PanelRoot, _coins.Parent);
        // From Backdrop and Gems with the coins lifted, moving the coins to the front and then the
        // gems gives Gems, Coins, Backdrop. The original sibling order is not restored.
        Assert.Equal(["Gems", "Coins", "Backdrop"], PanelRoot.Children.Select(c => c.Name));
    }

    /// <summary>
    /// The "Shop" popup would lift the coins on its own, but while the overlay is open its key
    /// "Consent" decides, so the gems stay lifted and the coins stay put.
    /// </summary>
    [Fact]
    public void WhileAnOverlayIsShown_OnlyTheOverlaysKeyLifts()
    {
        Overlays.Open(new OverlayParams("Consent", animationEnabled: false));
        Assert.Same(_dim, _gems.Parent);

        Popups.Open("Shop");

        Assert.Same(PanelRoot, _coins.Parent);
        Assert.Same(_dim, _gems.Parent);
    }

    /// <summary>
    /// Being under the right root is not enough: the layer must also be its first child, ahead of
    /// the views it lies behind.
    /// </summary>
    private void AssertDimUnder(SceneObject root)
    {
        Assert.True(_dim.ActiveSelf);
        Assert.Same(root, _dim.Parent);
        Assert.Equal(0, _dim.SiblingIndex);
    }
}
