/*
 * Holds the settings of one notification channel as plain data, which NotificationManager.Init
 * copies into the platform's channel record. The enum numbers are cast straight to int on that
 * way, so they are part of the contract and not mere labels.
 */
namespace Korin;

/// <summary>A notification channel, registered once at initialisation.</summary>
public struct NotificationChannel
{
    public enum NotificationStyle
    {
        /// <summary>
        /// The number becomes the channel's Importance, so reordering or renumbering members
        /// changes behaviour; 1 is unused.
        /// </summary>
        None = 0,
        NoSound = 2,
        Default = 3,
        Popup = 4,
    }

    public enum PrivacyMode
    {
        /// <summary>
        /// Cast to int for LockScreenVisibility, hence the explicit negative value.
        /// </summary>
        Secret = -1,
        Private = 0,
        Public = 1,
    }

    public string Id;
    public string Name;
    public string Description;
    public bool ShowsBadge;
    public bool ShowLights;
    public bool Vibrates;
    public bool HighPriority;
    public NotificationStyle Style;
    public PrivacyMode Privacy;
    public int[]? VibrationPattern;

    public NotificationChannel(string id, string name, string description)
    {
        Id = id;
        Name = name;
        Description = description;
        ShowsBadge = true;
        ShowLights = false;
        Vibrates = true;
        HighPriority = false;
        Style = NotificationStyle.Popup;
        Privacy = PrivacyMode.Public;
        VibrationPattern = null;
    }

    public NotificationChannel(string id, string name, string description, NotificationStyle style, bool showsBadge, bool showLights,
        bool vibrates, bool highPriority, PrivacyMode privacy, long[]? vibrationPattern)
    {
        Id = id;
        Name = name;
        Description = description;
        Style = style;
        ShowsBadge = showsBadge;
        ShowLights = showLights;
        Vibrates = vibrates;
        HighPriority = highPriority;
        Privacy = privacy;
        // Builds a new int array, so later edits to the caller's array don't reach the channel;
        // null stays null, and Init widens the values to long again.
        VibrationPattern = vibrationPattern == null ? null : Array.ConvertAll(vibrationPattern, v => (int)v);
    }
}
