using System.Globalization;
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;

namespace Chicane.Game.Services.Ads;

/// <summary>
/// The full-window panel that shows a house ad: a picture, a headline, a line of copy, an "AD" badge, the countdown
/// and, once the countdown has run out, the close button. It sits on its own canvas above everything else and
/// catches every click, so nothing of the game underneath can be pressed while it is up. The keyboard and the pad
/// close it too once the close button shows (Escape, Enter, Space, the pad's A or B), and take no key before that:
/// no key reaches the game underneath while it is up.
/// </summary>
public sealed class AdOverlay : Component
{
    public const int SortOrder = 10_000;

    internal HouseAdNetwork? Network;
    internal Image? Picture;
    internal Label? Headline;
    internal Label? Copy;
    internal Label? CallToAction;
    internal Label? KindLine;
    internal Label? Countdown;
    internal Button? CloseButton;

    /// <summary>The creative on screen now.</summary>
    public HouseCreative? Current { get; private set; }

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>The close button is showing (the countdown has run out).</summary>
    public bool CanClose => CloseButton is { } b && b.GameObject.ActiveSelf;

    /// <summary>Presses the close button from code, as the pointer would.</summary>
    public void PressClose() => CloseButton?.Click();

    protected override void Update()
    {
        var input = Host.Input;
        var (pad, before) = input.Pad(0);
        // Escape is taken whether or not the ad can close yet: it must not pause or leave the screen underneath.
        var back = UI.KeyBindings.BackPressed(Host);
        if (!IsOpen || !CanClose) return;
        if (back || input.GetKeyDown(Engine.Input.Key.Enter) || input.GetKeyDown(Engine.Input.Key.Space) || (pad.A && !before.A)) PressClose();
    }

    internal void Open(AdKind kind, HouseCreative creative)
    {
        Current = creative;
        Picture!.Sprite = creative.Picture;
        Headline!.Text = creative.Headline;
        Copy!.Text = creative.Copy;
        CallToAction!.Text = creative.CallToAction;
        KindLine!.Text = kind == AdKind.Rewarded
            ? "Rewarded ad: watch it to the end to earn your reward"
            : "Sponsored: a word from the makers of this game";
        GameObject.SetActive(true);
    }

    internal void Hide() => GameObject.SetActive(false);

    internal void ShowCountdown(AdKind kind, float secondsLeft)
    {
        var open = secondsLeft <= 0f;
        if (CloseButton!.GameObject.ActiveSelf != open) CloseButton.GameObject.SetActive(open);
        Countdown!.GameObject.SetActive(!open);
        var whole = (int)MathF.Ceiling(secondsLeft);
        Countdown.Text = kind == AdKind.Rewarded
            ? string.Create(CultureInfo.InvariantCulture, $"Reward in {whole}")
            : string.Create(CultureInfo.InvariantCulture, $"Close in {whole}");
    }

    /// <summary>Builds the panel (hidden) under <paramref name="parent"/>, or as a root object when null.</summary>
    internal static AdOverlay Create(Scene scene, Transform? parent, HouseAdNetwork network)
    {
        var root = scene.CreateObject("AdOverlay", parent);
        root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        var overlay = root.AddComponent<AdOverlay>(o => o.Network = network);
        // The layer in front while it shows: the keys of the screens underneath wait, and the focus goes to its close button.
        root.AddComponent<UI.ModalLayer>();

        var backdrop = Rect(scene, root.Transform, "Backdrop", Vector2.Zero, Canvas.Size);
        backdrop.GetComponent<UiRect>()!.FillParent = true;
        backdrop.AddComponent<Image>(i => i.Color = new Color32(6, 10, 20, 240));

        var card = Rect(scene, root.Transform, "Card", Vector2.Zero, new Vector2(1040, 580));
        card.AddComponent<Image>(i =>
        {
            i.Color = new Color32(26, 34, 54);
            i.CornerRadius = 20;
        });

        var picture = Rect(scene, card.Transform, "Picture", new Vector2(-220, 30), new Vector2(528, 297));
        overlay.Picture = picture.AddComponent<Image>(i => i.PreserveAspect = true);

        overlay.Headline = Text(scene, card.Transform, "Headline", new Vector2(270, 120), new Vector2(420, 110), 38, Color32.White, bold: true);
        overlay.Copy = Text(scene, card.Transform, "Copy", new Vector2(270, 5), new Vector2(420, 120), 22, new Color32(200, 208, 222));
        overlay.CallToAction = Text(scene, card.Transform, "CallToAction", new Vector2(270, -95), new Vector2(420, 40), 24, new Color32(255, 196, 40), bold: true);
        overlay.KindLine = Text(scene, card.Transform, "Kind", new Vector2(0, -230), new Vector2(960, 36), 22, new Color32(160, 170, 190));

        var badge = Rect(scene, card.Transform, "Badge", new Vector2(-470, 250), new Vector2(64, 34));
        badge.AddComponent<Image>(i =>
        {
            i.Color = new Color32(255, 196, 40);
            i.CornerRadius = 8;
        });
        Text(scene, badge.Transform, "BadgeText", Vector2.Zero, new Vector2(64, 34), 20, new Color32(20, 20, 30), bold: true).Text = "AD";

        overlay.Countdown = Text(scene, card.Transform, "Countdown", new Vector2(400, 250), new Vector2(200, 40), 24, new Color32(220, 226, 236));

        var close = Rect(scene, card.Transform, "CloseButton", new Vector2(410, 250), new Vector2(170, 46));
        var closeImage = close.AddComponent<Image>(i =>
        {
            i.Color = new Color32(235, 70, 60);
            i.CornerRadius = 12;
        });
        overlay.CloseButton = close.AddComponent<Button>(b =>
        {
            b.TargetGraphic = closeImage;
            b.onClick.Add(() => network.Close());
        });
        Text(scene, close.Transform, "CloseText", Vector2.Zero, new Vector2(170, 46), 24, Color32.White, bold: true).Text = "Close  X";
        close.SetActive(false);

        root.SetActive(false);
        return overlay;
    }

    private static GameObject Rect(Scene scene, Transform parent, string name, Vector2 at, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent<UiRect>(r => r.Size = size);
        return o;
    }

    private static Label Text(Scene scene, Transform parent, string name, Vector2 at, Vector2 size, float fontSize, Color32 colour, bool bold = false)
    {
        var o = Rect(scene, parent, name, at, size);
        o.GetComponent<UiRect>()!.Raycast = false;
        return o.AddComponent<Label>(l =>
        {
            l.FontSize = fontSize;
            l.Color = colour;
            l.Bold = bold;
            l.RichText = false;
        });
    }
}
