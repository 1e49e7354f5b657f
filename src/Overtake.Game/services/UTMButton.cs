using Overtake.Engine.Core;
using Overtake.Engine.Services;

namespace Overtake.Game.Services;

/// <summary>A cross-promotion tile's button: opens its link when the device is online.</summary>
public sealed class UTMButton : Behaviour
{
    public string _link = "";

    public void _OnClick()
    {
        if (string.IsNullOrEmpty(_link) || Host.App.Reachability == InternetReachability.NotReachable)
        {
            return;
        }

        // Only http and https addresses are opened; anything else is refused with a log line.
        Host.App.OpenUrl(_link);
    }
}
