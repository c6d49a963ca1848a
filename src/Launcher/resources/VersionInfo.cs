using System.Text.Json.Nodes;

namespace Launcher;

public sealed partial class ResourcesModel
{
    /// <summary>The version server's reply, filled by exact JSON key. Keys that are not fields are skipped.</summary>
    public sealed class VersionInfo
    {
        public JsonNode? notice_flag;

        /// <summary>Resource server base URL per branch, keyed by the branch in decimal.</summary>
        public JsonNode? resource_url;

        /// <summary>For builds that sign nothing: further tree URLs per branch (keyed as <see cref="resource_url"/>), serving the same tree.</summary>
        public JsonNode? mirrors;

        public string? ResourceAward;
        public int downAsset = 1;
        public string? downUrl;
        public int VersionCount;

        /// <summary>The resource server base URL for a branch, or the empty text when the reply names none.</summary>
        public string GetResourcesURL(int _branch)
        {
            if (resource_url is not JsonObject urls) return "";
            var key = _branch.ToString(LaunchText.EnUs);
            return urls[key] switch
            {
                null => "",
                JsonValue value when value.TryGetValue<string>(out var text) => text,
                var other => other.ToJsonString(),
            };
        }

        /// <summary>The mirrors the reply lists for a branch, those that can be tree URLs; none when it lists none.</summary>
        public List<string> MirrorsOf(int _branch)
        {
            var found = new List<string>();
            if (mirrors is not JsonObject byBranch || byBranch[_branch.ToString(LaunchText.EnUs)] is not JsonArray list) return found;
            foreach (var item in list)
                if (item is JsonValue value && value.TryGetValue<string>(out var url) && Contract.ReleaseDocument.MirrorProblem(url) == null)
                    found.Add(url);
            return found;
        }
    }
}
