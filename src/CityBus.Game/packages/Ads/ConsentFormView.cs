/*
 * Builds the modal card that asks whether play may steer the choice of adverts, and passes the
 * player's click to LocalAdsConsent. The constructor creates the whole object tree once under the
 * given root and leaves it inactive. After that, Show and Hide only switch the canvas object on
 * and off, so the same labels and buttons serve again at the next opening. The one text that
 * changes between openings is the line with the current answer, which Show sets before the card
 * appears.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;

namespace CityBus.Game.Packages.Ads;

/// <summary>
/// The consent form, drawn over the whole window on an object of the kept scene: what the adverts are,
/// and two answers side by side with the same size, colour and weight. It blocks the game below it
/// and takes the keyboard and gamepad; there is no way past it but an answer.
/// </summary>
internal sealed class ConsentFormView
{
    public const string Title = "Adverts and your privacy";

    /// <summary>
    /// The last sentence sends the player to a menu entry by name, so this wording must follow if
    /// that entry is renamed.
    /// </summary>
    public const string Body =
        "CityBus shows its own house adverts: banners in the top corners, an advert between levels, and " +
        "adverts you may choose to watch for coins. They are made inside the game: nothing is sent over " +
        "the network and nothing about you leaves this computer.\n\n" +
        "May CityBus use what you play to choose which of its adverts to show you? Either answer lets you " +
        "play everything. You can change it at any time under Privacy choices in the menu.";

    private readonly SceneObject _canvasObject;
    private readonly UiLabel _current;

    public ConsentFormView(LocalAdsConsent consent, SceneObject root)
    {
        Scene kept = root.Scene;
        _canvasObject = kept.CreateObject("consent form", root);
        _canvasObject.AddComponent(new UiCanvas { SortOrder = consent.Options.FormSortOrder, BlocksInputBelow = true, Navigable = true });
        _canvasObject.AddComponent(new UiPanel { Color = new Color(8, 12, 20, 235) }).Stretch();

        var card = AdNetworkViews.Ui(_canvasObject, "card", new UiPanel { Color = new Color(26, 34, 50, 252), CornerRadius = 18, Outline = new Color(96, 120, 156) });
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 470));
        SceneObject c = card.Owner;
        Scope = c.AddComponent(new UiFocusScope());
        Vector2 top = new(0.5f, 0);
        AdNetworkViews.Label(c, "title", Title, 36, Color.White, TextAlign.Center, top, top, new Vector2(0, 28), new Vector2(740, 48));
        var body = AdNetworkViews.Label(c, "text", Body, 21, new Color(214, 222, 236), TextAlign.Left, top, top, new Vector2(0, 96), new Vector2(720, 230));
        body.Shadow = false;
        // Starts empty because the stored answer is known only when Show is called. It takes y 334
        // to 360 of the 470-high card, just above the buttons, which start at 372.
        _current = AdNetworkViews.Label(c, "current answer", "", 18, HouseAdArt.SoftText, TextAlign.Center, top, top, new Vector2(0, 334), new Vector2(720, 26));
        _current.Shadow = false;

        // Equal weight: the same size, colour and font, side by side.
        var answerColour = new Color(52, 96, 160);
        Vector2 bottom = new(0.5f, 1);
        Accept = AdNetworkViews.Ui(c, "accept", new UiButton { Label = "Accept", FontSize = 26, Color = answerColour });
        // Offsets of -150 and 150 with a width of 260 put the buttons at -280 to -20 and 20 to 280
        // around the card's centre line, leaving a gap of 40.
        Accept.Place(bottom, bottom, new Vector2(-150, -34), new Vector2(260, 64));
        // The click passes on only the choice; the form goes away when Hide is called.
        Accept.OnClick = () => consent.Answer(ConsentChoice.Accepted);
        Decline = AdNetworkViews.Ui(c, "decline", new UiButton { Label = "Decline", FontSize = 26, Color = answerColour });
        Decline.Place(bottom, bottom, new Vector2(150, -34), new Vector2(260, 64));
        Decline.OnClick = () => consent.Answer(ConsentChoice.Declined);
        _canvasObject.SetActive(false);
    }

    public UiButton Accept { get; }

    public UiButton Decline { get; }

    public UiFocusScope Scope { get; }

    public bool IsShown => _canvasObject.ActiveSelf;

    /// <summary>
    /// Pass null when no answer exists yet: the line then stays blank instead of suggesting a
    /// choice.
    /// </summary>
    public void Show(ConsentChoice? current)
    {
        _current.Text = current switch
        {
            ConsentChoice.Accepted => "Your answer so far: Accept",
            ConsentChoice.Declined => "Your answer so far: Decline",
            _ => "",
        };
        _canvasObject.SetActive(true);
    }

    public void Hide() => _canvasObject.SetActive(false);
}
