namespace Spindrome.Game.Session;

using System.Globalization;
using Spindrome.Engine;

/// <summary>The free-coins timer: due once more than 12 hours have passed since it was last granted.</summary>
public class DelayHandler : Component
{
    /// <summary>The text form of "date_time", read and written the same way whatever the device's culture.</summary>
    public const string DateFormat = "dd/MM/yyyy HH:mm:ss";
    public const string DefaultDateTime = "01/01/2019 10:10:10";

    public bool ShowingAtTheEnd()
    {
        var now = World.Clock.Now;
        var stored = Store.GetString("date_time", DefaultDateTime);
        // A value that does not read back (an older format, a damaged store) counts as long ago, so the
        // player gets the bar and the key is rewritten in the good format.
        // A time still to come (the clock was once set wrong) counts the same way; otherwise the bar would hide
        // until that date.
        if (!DateTime.TryParseExact(stored, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last) || last > now)
            last = DateTime.MinValue;
        double hours = (now - last).TotalHours;
        if (hours > 12.0)
        {
            Store.SetString("date_time", now.ToString(DateFormat, CultureInfo.InvariantCulture));
            return true;
        }
        return false;
    }
}
