/*
 * Pins the invariant culture as the module loads, ahead of the code that uses it, so default
 * formatting and parsing do not vary with the machine's locale.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Zelvo.Build;

internal static class InvariantCultureInitializer
{
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Every assembly of the product pins the invariant culture as it loads.")]
    internal static void Initialize()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        // The defaults above serve threads that have no culture of their own; the running thread
        // is set directly.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }
}
