using Quell.Desktop.Host;
using Quell.Desktop.Logging;
using Quell.Desktop.Settings;

namespace Quell.Desktop.Tour;

public static class TourRun
{
    public static int Start(HostOptions options, UserSettings settings, HostLog log) => 0;
}
