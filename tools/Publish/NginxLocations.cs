using Launcher.Contract;

namespace Publish;

/// <summary>
/// A sample nginx configuration for the server tree: the resource files and the version reply as static
/// files, so a deployment needs no program of ours on the server, only nginx (or any static server or CDN
/// set up the same way).
/// </summary>
public static class NginxLocations
{
    public const string File = "nginx-locations.conf";

    // The version path with or without its last slash; the query after it is the client's and changes nothing.
    private static readonly string VersionPathPattern = "^" + ServerLayout.VersionPath.TrimEnd('/').Replace(".", "\\.", StringComparison.Ordinal) + "/?$";

    public static string Text { get; } = $$"""
        # nginx: serves this folder (the resource tree the publish tool wrote) and the version server's reply
        # ({{PublishPlan.VersionReplyFile}}) as static files. Include it in a server block whose root is this folder:
        #
        #   server {
        #       listen 11000;
        #       root /srv/game;
        #       include /srv/game/{{File}};
        #   }

        # The version check: GET {{ServerLayout.VersionPath}}?channel=...&versioncode=...&game=...
        # Every client gets the same reply, whatever its query.
        location ~ {{VersionPathPattern}} {
            types { }
            default_type "application/json; charset=utf-8";
            add_header Cache-Control "no-cache";
            try_files /{{PublishPlan.VersionReplyFile}} =404;
        }

        # The manifests and the files they list keep their names from one version to the next, so caches must
        # ask again every time (Last-Modified and ETag make that cheap). HEAD and byte ranges need nothing more.
        location / {
            add_header Cache-Control "no-cache";
        }

        # The servers' own settings are not for clients.
        location = /{{PublishPlan.VersionServerSettingsFile}} { return 404; }
        location = /{{File}} { return 404; }
        # The publisher's history of earlier releases, kept for patches and rollbacks.
        location ^~ /{{History.ReleaseHistory.Folder}}/ { return 404; }

        """;
}
