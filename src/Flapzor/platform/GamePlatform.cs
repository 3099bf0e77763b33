using System.Security.Cryptography;
using System.Text;

namespace Flapzor.Platform;

/// <summary>
/// The outside services the game reaches, each behind its interface. The defaults are the local
/// stand-ins; a host or a test replaces any of them before the game scene is built.
/// </summary>
public sealed class GamePlatform
{
    public GamePlatform()
    {
        Backend = new InProcessGameBackend(MainThread);
        AppServices = new LocalAppServices(MainThread);
    }

    /// <summary>Where the stand-ins post their answers for delivery on the main thread.</summary>
    public MainThreadQueue MainThread { get; } = new();

    public IGameBackend Backend { get; set; }

    public IAppServices AppServices { get; set; }

    public IAnalytics Analytics { get; set; } = new LocalAnalytics();

    public ILocalNotifications Notifications { get; set; } = new LocalNotifications();

    public IStoreReview StoreReview { get; set; } = new LocalStoreReview();

    /// <summary>The device's unique identifier, the custom id of the backend login.</summary>
    public string DeviceId { get; set; } = DefaultDeviceId();

    /// <summary>A stable id for this user on this machine (a hash, so no name leaves the machine).</summary>
    public static string DefaultDeviceId()
    {
        var text = Environment.MachineName + "/" + Environment.UserName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    }
}
