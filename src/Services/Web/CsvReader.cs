using System.Text;

namespace Ironvale.Services.Web;

/// <summary>
/// Reads comma-separated text as spreadsheets export it: cells split at commas, a cell in double quotes may hold
/// commas, line breaks and doubled quotes (a literal quote); records end at LF, CRLF or CR. Lines with nothing on
/// them are skipped. Bounded: at most <see cref="MaxRecords"/> records of at most <see cref="MaxCells"/> cells.
/// </summary>
public static class CsvReader
{
    public const int MaxRecords = 10_000;
    public const int MaxCells = 256;

    public static List<string[]> Read(string text)
    {
        var records = new List<string[]>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false, cellStarted = false, lineHasContent = false;
        int i = 0;

        void EndCell()
        {
            if (cells.Count >= MaxCells) throw new FormatException("a record has more than " + MaxCells + " cells");
            cells.Add(cell.ToString());
            cell.Clear();
            cellStarted = false;
        }

        void EndRecord()
        {
            EndCell();
            if (lineHasContent)
            {
                if (records.Count >= MaxRecords) throw new FormatException("more than " + MaxRecords + " records");
                records.Add(cells.ToArray());
            }
            cells.Clear();
            lineHasContent = false;
        }

        while (i < text.Length)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i += 2; continue; }
                    quoted = false;
                    i++;
                    continue;
                }
                cell.Append(c);
                i++;
                continue;
            }
            switch (c)
            {
                case '"' when !cellStarted:
                    quoted = true;
                    cellStarted = lineHasContent = true;
                    break;
                case ',':
                    lineHasContent = true;
                    EndCell();
                    break;
                case '\r':
                case '\n':
                    EndRecord();
                    if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                    break;
                default:
                    cell.Append(c);
                    cellStarted = lineHasContent = true;
                    break;
            }
            i++;
        }
        if (quoted) throw new FormatException("a quoted cell is not closed");
        if (lineHasContent || cell.Length > 0) EndRecord();
        return records;
    }
}
