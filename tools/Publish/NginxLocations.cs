using System.Globalization;
using Launcher.Contract;

namespace Publish;

/// <summary>
/// A sample nginx configuration for the server tree: the resource files and the version reply as static
/// files, so a deployment needs no program of ours on the server, only nginx (or any static server or CDN
/// set up the same way). The tree may be served under a path of its host (https://host/games/bounce), which the
/// resource origin gives; the version check answers at the path of the version URL the package's player asks.
/// </summary>
public static class NginxLocations
{
    public const string File = "nginx-locations.conf";

    /// <summary>
    /// The locations for a tree served at <paramref name="treePath"/> ("" for the host's root, else "/games/bounce")
    /// whose players ask the version check at <paramref name="versionPath"/>, with the resource trees of <paramref name="branches"/>.
    /// </summary>
    public static string For(string treePath, string versionPath, IEnumerable<int> branches)
    {
        var tree = treePath.TrimEnd('/');
        var version = versionPath.TrimEnd('/');
        // Only what players fetch is named, and every other file of the folder is refused: the publisher's history
        // and the servers' settings lie beside the trees, and a rule that lists them to hide them misses the ones a
        // later tool adds. Prefix locations with "^~" and exact ones are taken before any regular expression of the
        // server block, so none of those can hand the files out either.
        var trees = string.Concat(branches.Select(b => $$"""
            location ^~ {{tree}}/{{ServerLayout.BranchTree(b)}}/ {
                add_header Cache-Control "no-cache";
            }

            """));
        var versionLocations = string.Concat(new[] { version, version + "/" }.Distinct().Select(path => $$"""
            location = {{path}} {
                types { }
                default_type "application/json; charset=utf-8";
                add_header Cache-Control "no-cache";
                try_files {{tree}}/{{PublishPlan.VersionReplyFile}} =404;
            }

            """));
        var where = tree.Length == 0
            ? "a server block whose root is this folder"
            : $"a server block whose root holds this folder at {tree}/ (the folder copied to /srv/www{tree}/, say)";
        var root = tree.Length == 0 ? "/srv/game" : "/srv/www";
        return string.Create(CultureInfo.InvariantCulture, $$"""
            # nginx: serves this folder (the resource tree the publish tool wrote) and the version server's reply
            # ({{PublishPlan.VersionReplyFile}}) as static files. Include it in {{where}}:
            #
            #   server {
            #       listen 11000;
            #       root {{root}};
            #       include {{root}}{{tree}}/{{File}};
            #   }

            # The version check: GET {{version}}/?channel=...&versioncode=...&game=...
            # Every client gets the same reply, whatever its query.
            {{versionLocations}}# The manifests and the files they list keep their names from one version to the next, so caches must
            # ask again every time (Last-Modified and ETag make that cheap). HEAD and byte ranges need nothing more.
            {{trees}}# Nothing else of this folder is for clients: the servers' own settings, this file, and the publisher's
            # history of earlier releases, kept for patches and rollbacks.
            location ^~ {{tree}}/ {
                return 404;
            }

            """);
    }

    /// <summary>
    /// The path of an http or https URL as it can stand in a location of the configuration: null when it holds
    /// anything but letters, digits and "-._~/", which nginx would read as syntax or match decoded.
    /// </summary>
    public static string? PlainPath(Uri url) =>
        url.AbsolutePath.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '/') ? url.AbsolutePath : null;
}
