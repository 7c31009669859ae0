using Lumora.Engine;

namespace Lumora.Stores;

/// <summary>The unlock store's file record ("button_data.dat").</summary>
[DataRecord]
public sealed class FireworkButtons
{
    public string _ID = "";
    public int _embersAvailable;
    public int _embersEarned;
    public List<string> _buttonRef = new();
}
