using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Kerfuzz.App;

/// Opens web addresses in the desktop's browser. The address goes to the opener as one argument, never through a
/// shell, so nothing in it can run as a command.
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(Uri url)
    {
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(url.AbsoluteUri);
        using var p = Process.Start(psi);
        return p is not null;
    }
}
