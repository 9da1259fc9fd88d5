/*
 * Feeds CSV text to CsvReader.Read and compares the returned records cell by cell with the
 * expected arrays, then checks that two malformed or oversized inputs raise FormatException.
 */
using Ironvale.Services.Web;

namespace Ironvale.Services.Tests;

public class CsvReaderTests
{
    public static TheoryData<string, string, string[][]> Cases => new()
    {
        { "plain cells", "a,b,c\n1,2,3\n", [["a", "b", "c"], ["1", "2", "3"]] },
        { "a quoted comma", "\"Skyforge Rally, Turbo\",x\n", [["Skyforge Rally, Turbo", "x"]] },
        { "doubled quotes", "\"Cinder \"\"Tide\"\" Harbor\",y", [["Cinder \"Tide\" Harbor", "y"]] },
        { "a line break inside quotes", "\"two\r\nlines\",z\r\n", [["two\r\nlines", "z"]] },
        { "blank lines skipped", "a,b\r\n\r\n\n1,2\r\n\r\n", [["a", "b"], ["1", "2"]] },
        { "empty cells kept", ",,\nx,,y", [["", "", ""], ["x", "", "y"]] },
        { "old Mac line ends", "a\rb\r", [["a"], ["b"]] },
        { "a quote inside a bare cell stays", "ab\"c,d", [["ab\"c", "d"]] },
        { "no final line end", "last,row", [["last", "row"]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_records_as_spreadsheets_write_them(string name, string csv, string[][] expected)
    {
        // The name only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = name;
        Assert.Equal(expected, CsvReader.Read(csv));
    }

    [Fact]
    public void An_unclosed_quote_or_an_endless_record_is_refused()
    {
        Assert.Throws<FormatException>(() => CsvReader.Read("a,\"never closed\n1,2"));
        // A run of MaxCells + 1 commas separates MaxCells + 2 empty cells, just as ",," gives
        // three, so the limit is passed without any cell holding text.
        Assert.Throws<FormatException>(() => CsvReader.Read(new string(',', CsvReader.MaxCells + 1)));
    }
}
