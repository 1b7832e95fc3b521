/*
 * Turns a query's ordering and limits into URL query text; subscriptions also build their sharing
 * key from it, so equal shapes must give identical text, parts in a fixed order.
 */
using System.Globalization;
using System.Text;

namespace Turnuva.Cloud;

/// <summary>How a query orders and limits a node's children; the text is the request's query string.</summary>
internal sealed record QueryShape(string? OrderBy, bool Descending, int? LimitToLast, int? LimitToFirst)
{
    public static readonly QueryShape None = new(null, false, null, null);

    public string? ToQueryText()
    {
        if (OrderBy is null && LimitToLast is null && LimitToFirst is null)
        {
            return null;
        }
        var sb = new StringBuilder();
        // Escapes the value but not the name, and writes "&" only after earlier text: OrderBy "a
        // b" with LimitToLast 5 gives "orderBy=a%20b&limitToLast=5".
        void Add(string name, string value) => sb.Append(sb.Length == 0 ? "" : "&").Append(name).Append('=').Append(Uri.EscapeDataString(value));
        if (OrderBy is not null)
        {
            Add("orderBy", OrderBy);
        }
        if (Descending)
        {
            Add("order", "desc");
        }
        if (LimitToLast is int last)
        {
            Add("limitToLast", last.ToString(CultureInfo.InvariantCulture));
        }
        if (LimitToFirst is int first)
        {
            Add("limitToFirst", first.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
