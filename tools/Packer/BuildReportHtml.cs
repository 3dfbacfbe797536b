/*
 * Turns a finished build report into one HTML page held as a string. Render writes the sections in
 * page order into a single StringBuilder: totals, levels, the optional update, bundles, the
 * dependency graph, duplicates and the largest assets. Graph appends to that same builder, so
 * where it is called decides where the SVG lands. It works in passes: a depth for each bundle, a
 * position from depth and order, then arrows and boxes. Names pass through Esc and sizes through
 * Bytes, and no state outlives a call.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Packer;

/// <summary>
/// report.html: one file with its styles inline and the dependency graph as inline SVG, so it opens from
/// disk, mail or an artefact store with no other file and no network.
/// </summary>
internal static class BuildReportHtml
{
    /// <summary>
    /// SVG units for Graph. One column takes BoxWidth + ColumnGap = 300 and one row BoxHeight +
    /// RowGap = 30; the text offsets in the box drawing are fitted to BoxHeight by hand, so change
    /// them together.
    /// </summary>
    private const int BoxWidth = 230, BoxHeight = 22, ColumnGap = 70, RowGap = 8, Margin = 10;

    /// <summary>
    /// Sums and wasted bytes are worked out here from the report's lists; the method only reads the
    /// report and returns the text, leaving the writing of a file to the caller.
    /// </summary>
    public static string Render(BuildReport.Report r)
    {
        var h = new StringBuilder();
        h.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n");
        h.Append("<title>Build report: version ").Append(r.Version).Append("</title>\n");
        h.Append("<style>\nbody{font:14px/1.4 sans-serif;margin:24px;color:#222}\ntable{border-collapse:collapse;margin:8px 0 24px}\n")
            .Append("th,td{border:1px solid #ccc;padding:3px 8px;text-align:left;vertical-align:top}\ntd.n{text-align:right;font-variant-numeric:tabular-nums}\n")
            .Append("th{background:#eef}\ndetails{margin:2px 0}\nsvg text{font:11px sans-serif}\n.l0{fill:#dfe}.l1{fill:#def}.l2{fill:#fed}.l3{fill:#edf}\n</style>\n</head>\n<body>\n");
        h.Append("<h1>Build report: version ").Append(r.Version).Append("</h1>\n");
        h.Append("<p>").Append(r.Bundles.Count).Append(" files, ").Append(Bytes(r.Bundles.Sum(b => b.Bytes))).Append(" in all, ")
            .Append(Bytes(r.Bundles.Where(b => b.InPackage).Sum(b => b.Bytes))).Append(" in the package.</p>\n");

        h.Append("<h2>Levels</h2>\n<table><tr><th>Level</th><th>Files</th><th>Bytes</th><th>In the package</th></tr>\n");
        foreach (var l in r.Levels) h.Append("<tr><td class=n>").Append(l.Level).Append("</td><td class=n>").Append(l.Files).Append("</td><td class=n>")
            .Append(Bytes(l.Bytes)).Append("</td><td class=n>").Append(Bytes(l.PackageBytes)).Append("</td></tr>\n");
        h.Append("</table>\n");

        // The section appears only when the report carries an update; its file and byte totals are
        // summed over the update's levels.
        if (r.Update is { } u)
        {
            h.Append("<h2>Update from version ").Append(u.FromVersion).Append("</h2>\n<p>").Append(u.Levels.Sum(l => l.Files.Count)).Append(" files, ")
                .Append(Bytes(u.Levels.Sum(l => l.Bytes))).Append("; ").Append(u.Unchanged).Append(" unchanged, ").Append(u.Removed).Append(" removed.</p>\n");
            h.Append("<table><tr><th>Level</th><th>Files</th><th>Bytes</th><th>Downloads</th></tr>\n");
            // Names are escaped one by one before joining, so the br tags between them stay
            // markup.
            foreach (var l in u.Levels) h.Append("<tr><td class=n>").Append(l.Level).Append("</td><td class=n>").Append(l.Files.Count).Append("</td><td class=n>")
                .Append(Bytes(l.Bytes)).Append("</td><td>").Append(string.Join("<br>", l.Files.Select(Esc))).Append("</td></tr>\n");
            h.Append("</table>\n");
        }

        h.Append("<h2>Bundles</h2>\n<table><tr><th>Bundle</th><th>Bytes</th><th>Level</th><th>Local</th><th>Package</th><th>Depends on</th><th>Assets</th></tr>\n");
        foreach (var b in r.Bundles)
        {
            // The row's id is "b-" plus the escaped name, which lets a URL fragment jump to a
            // bundle. The asset list sits in a details element, closed at first, to keep long
            // bundles from swamping the table.
            h.Append("<tr id=\"b-").Append(Esc(b.Name)).Append("\"><td>").Append(Esc(b.Name)).Append("</td><td class=n>").Append(Bytes(b.Bytes))
                .Append("</td><td class=n>").Append(b.Level).Append("</td><td>").Append(b.Local ? "yes" : "no").Append("</td><td>").Append(b.InPackage ? "yes" : "no")
                .Append("</td><td>").Append(string.Join("<br>", b.Dependencies.Select(Esc))).Append("</td><td><details><summary>")
                .Append(b.Assets.Count).Append(" assets</summary>");
            foreach (var a in b.Assets)
            {
                h.Append(Esc(a.Name)).Append(" (").Append(Esc(a.Kind)).Append(", ").Append(Bytes(a.Bytes));
                if (a.Sprites > 0) h.Append(", ").Append(a.Sprites).Append(" sprites");
                h.Append(")<br>");
            }
            h.Append("</details></td></tr>\n");
        }
        h.Append("</table>\n");

        h.Append("<h2>Dependencies</h2>\n<p>Each bundle points at the bundles it needs; columns by depth, colours by level.</p>\n");
        Graph(h, r.Bundles);

        h.Append("<h2>Duplicates</h2>\n");
        if (r.Duplicates.Count == 0) h.Append("<p>No asset is stored more than once.</p>\n");
        else
        {
            h.Append("<table><tr><th>Bytes</th><th>Wasted</th><th>Copies</th></tr>\n");
            // One copy is needed, so only the others count as wasted: 3 copies of 1,000 bytes
            // waste 2,000.
            foreach (var d in r.Duplicates) h.Append("<tr><td class=n>").Append(Bytes(d.Bytes)).Append("</td><td class=n>").Append(Bytes(d.Bytes * (d.Copies.Count - 1)))
                .Append("</td><td>").Append(string.Join("<br>", d.Copies.Select(c => Esc(c.Bundle) + ": " + Esc(c.Name)))).Append("</td></tr>\n");
            h.Append("</table>\n");
        }

        h.Append("<h2>Largest assets</h2>\n<table><tr><th>Asset</th><th>Kind</th><th>Bundle</th><th>Bytes</th></tr>\n");
        foreach (var a in r.Largest) h.Append("<tr><td>").Append(Esc(a.Name)).Append("</td><td>").Append(Esc(a.Kind)).Append("</td><td>").Append(Esc(a.Bundle))
            .Append("</td><td class=n>").Append(Bytes(a.Bytes)).Append("</td></tr>\n");
        h.Append("</table>\n</body>\n</html>\n");
        return h.ToString();
    }

    /// <summary>Bundles in columns by dependency depth (leaves left), an arrow from each to what it needs.</summary>
    private static void Graph(StringBuilder h, IReadOnlyList<BuildReport.BundleInfo> bundles)
    {
        // Names are the keys of the whole layout, compared ordinally; a repeated bundle name makes
        // ToDictionary throw.
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        var depth = new Dictionary<string, int>(StringComparer.Ordinal);
        // Longest path down to a bundle without dependencies, with results kept in depth so that
        // shared dependencies are not walked again. The guard counts the steps from the starting
        // bundle; a path without repeats cannot have more steps than there are bundles.
        int Depth(string name, int guard)
        {
            if (depth.TryGetValue(name, out int d)) return d;
            // A cycle (cut by the packer's order) or a runaway chain stops here.
            if (guard > bundles.Count || !byName.TryGetValue(name, out var b)) return 0;
            // With b needing nothing, a needing b, and c needing both, the depths are b 0, a 1 and
            // c 2. A dependency that is not in the list counts as 0, so a bundle needing only that
            // one gets depth 1.
            d = b.Dependencies.Length == 0 ? 0 : 1 + b.Dependencies.Max(x => Depth(x, guard + 1));
            depth[name] = d;
            return d;
        }
        // Fills depth for each listed bundle, which the direct lookup in the grouping below relies
        // on.
        foreach (var b in bundles) Depth(b.Name, 0);
        // Columns are the depths that occur, in rising order, so a skipped depth leaves no empty
        // column. Within a column the bundles keep the report's order.
        var columns = bundles.GroupBy(b => depth[b.Name]).OrderBy(g => g.Key).Select(g => g.Select(b => b.Name).ToList()).ToList();
        var place = new Dictionary<string, (int X, int Y)>(StringComparer.Ordinal);
        // Top left corner of each box: column 2, row 1 gives x = 10 + 2 * 300 = 610 and y = 10 +
        // 30 = 40.
        for (int c = 0; c < columns.Count; c++)
            for (int i = 0; i < columns[c].Count; i++)
                place[columns[c][i]] = (Margin + c * (BoxWidth + ColumnGap), Margin + i * (BoxHeight + RowGap));
        // The last column has no gap after it, hence the subtraction: 3 columns give 20 + 900 - 70
        // = 850. The height does the same with the tallest column: 4 rows give 20 + 120 - 8 = 132.
        int width = Margin * 2 + columns.Count * (BoxWidth + ColumnGap) - ColumnGap;
        int height = Margin * 2 + columns.Max(c => c.Count) * (BoxHeight + RowGap) - RowGap;
        h.Append("<svg width=\"").Append(width).Append("\" height=\"").Append(height)
            .Append("\" viewBox=\"0 0 ").Append(width).Append(' ').Append(height).Append("\">\n")
            .Append("<defs><marker id=\"arrow\" viewBox=\"0 0 10 10\" refX=\"10\" refY=\"5\" markerWidth=\"6\" markerHeight=\"6\" orient=\"auto\"><path d=\"M0,0L10,5L0,10z\" fill=\"#666\"/></marker></defs>\n");
        // Arrows come before the boxes because SVG paints in document order; a line that crosses a
        // box is then hidden behind it.
        foreach (var b in bundles)
        {
            var (x, y) = place[b.Name];
            foreach (var d in b.Dependencies)
            {
                // A dependency outside the report's bundles has no box, so no arrow is drawn.
                if (!place.TryGetValue(d, out var to)) continue;
                // Runs from the middle of the left edge of the bundle to the middle of the right
                // edge of what it needs, which stands further left unless a cycle upset the
                // depths.
                h.Append("<line x1=\"").Append(x).Append("\" y1=\"").Append(y + BoxHeight / 2).Append("\" x2=\"").Append(to.X + BoxWidth).Append("\" y2=\"")
                    .Append(to.Y + BoxHeight / 2).Append("\" stroke=\"#666\" marker-end=\"url(#arrow)\"/>\n");
            }
        }
        foreach (var b in bundles)
        {
            var (x, y) = place[b.Name];
            // The styles define only the classes l0 to l3, so the level is clamped for the colour:
            // level 7 is drawn as l3, while the tooltip still gives 7.
            h.Append("<g><title>").Append(Esc(b.Name)).Append(", ").Append(Bytes(b.Bytes)).Append(", level ").Append(b.Level).Append("</title><rect class=\"l")
                .Append(Math.Clamp(b.Level, 0, 3)).Append("\" x=\"").Append(x).Append("\" y=\"").Append(y).Append("\" width=\"").Append(BoxWidth)
                .Append("\" height=\"").Append(BoxHeight).Append("\" rx=\"4\" stroke=\"#888\"/><text x=\"").Append(x + 6).Append("\" y=\"").Append(y + 15).Append("\">")
                .Append(Esc(b.Name)).Append("</text></g>\n");
        }
        h.Append("</svg>\n");
    }

    /// <summary>
    /// Needed for text from the content, in element text and in quoted attributes alike: a name
    /// with "&lt;" or a quote would otherwise break the markup.
    /// </summary>
    private static string Esc(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// The invariant culture keeps the page the same on each machine: 1234567 becomes "1,234,567
    /// B".
    /// </summary>
    private static string Bytes(long n) => n.ToString("N0", CultureInfo.InvariantCulture) + " B";
}
