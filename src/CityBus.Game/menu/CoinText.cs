namespace CityBus.Game.Menu;

/// <summary>
/// A coin balance as a plain decimal integer. Labels are set every frame; the text is made again only
/// when the balance changes, so a steady menu allocates nothing.
/// </summary>
internal sealed class CoinText
{
    private int _value;
    private string _text = "0";

    public string For(int value)
    {
        if (value != _value)
        {
            _value = value;
            _text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return _text;
    }
}
