using Microsoft.Extensions.Configuration;
using Zelvo.Server.Analytics;
using Zelvo.Server.Dashboard;
using Zelvo.Server.Faults;
using Zelvo.Server.Files;
using Zelvo.Server.Forms;
using Zelvo.Server.Storage;

namespace Zelvo.Server;

/// <summary>Everything the content server is configured with; bound from the "Zelvo" configuration section.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Addresses to listen on. Port 0 picks a free port; loopback only unless told otherwise.</summary>
    public List<string> Urls { get; set; } = ["http://127.0.0.1:0"];

    public FileServingOptions Files { get; set; } = new();

    public AnalyticsOptions Analytics { get; set; } = new();

    public FormOptions Forms { get; set; } = new();

    public StorageOptions Storage { get; set; } = new();

    public DashboardOptions Dashboard { get; set; } = new();

    public FaultOptions Faults { get; set; } = new();

    /// <summary>
    /// Options from configuration keys such as "Files:ContentRoot", "Dashboard:Token", "Forms:Answers:NAME",
    /// "Faults:Rules:0"; lists given in configuration replace the defaults.
    /// </summary>
    public static ContentServerOptions FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var options = new ContentServerOptions();
        configuration.Bind(options);
        var urls = configuration.GetSection("Urls").GetChildren().Select(c => c.Value).OfType<string>().ToList();
        if (urls.Count > 0)
        {
            options.Urls = urls;
        }

        return options;
    }
}
