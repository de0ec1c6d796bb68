/*
 * These tests pin down how CSVReader.Read turns sheet text into rows. The first line is a
 * description, the second names the columns, and each later line with a non-blank first cell
 * becomes a row keyed by column name. Most tests append data lines to the shared Head and check
 * the resulting TableCell values, while the last one compares SplitCells directly with the regular
 * expression it has to match.
 */
using System.Globalization;
using Quenbor.Foundation;

namespace Quenbor.Tests.Foundation;

public class CSVReaderTests
{
    const string Head = "description\na,b,c\n";

    /// <summary>
    /// The count leaves out the description and header lines, so text with two lines or fewer gives
    /// no rows. All four break styles, including \n\r, count as one break. In the last case the row
    /// ",x" is dropped because its first cell is blank, which leaves "1,y".
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("only one line", 0)]
    [InlineData("description\na,b,c", 0)]
    [InlineData("description\na,b,c\n", 0)]
    [InlineData("d\na\n1\n", 1)]
    [InlineData("d\na\n1\n2", 2)]
    [InlineData("d\r\na\r\n1\r\n2\r\n", 2)]
    [InlineData("d\n\ra\n\r1\n\r2", 2)]
    [InlineData("d\ra\r1\r2\r", 2)]
    [InlineData("d\na\n1\r\n\r\n2\n", 2)]
    [InlineData("d\na,b\n,x\n1,y\n", 1)]
    public void Line_breaks_blank_lines_and_blank_first_cells(string text, int rows)
    {
        Assert.Equal(rows, CSVReader.Read(text).Count);
    }

    /// <summary>
    /// Quotes at the ends and backslashes go before the number is tried, so \12\ is the integer 12.
    /// "1,000" and 3000000000 both fail as int, one for its comma and one for its size, and become
    /// floats.
    /// </summary>
    public static TheoryData<string, TableCell> Cells => new()
    {
        { "12", TableCell.Int(12) },
        { "-7", TableCell.Int(-7) },
        { " 12 ", TableCell.Int(12) },
        { "0.5", TableCell.Float(0.5f) },
        { "-9.81", TableCell.Float(-9.81f) },
        { "1e3", TableCell.Float(1000f) },
        { "\"1,000\"", TableCell.Float(1000f) },
        { "3000000000", TableCell.Float(3e9f) },
        { "TRUE", TableCell.Text("TRUE") },
        { "", TableCell.Text("") },
        { "\"a,b\"", TableCell.Text("a,b") },
        { "\"₩1,200\"", TableCell.Text("₩1,200") },
        { "\"a\"\"b\"", TableCell.Text("a\"\"b") },
        { "\"\"\"x\"\"\"", TableCell.Text("x") },
        { "a\\b", TableCell.Text("ab") },
        { "\\12\\", TableCell.Int(12) },
        { "10001_10003", TableCell.Text("10001_10003") },
        { "0_0", TableCell.Text("0_0") },
        { "Sprite/Ball/Skin1/", TableCell.Text("Sprite/Ball/Skin1/") },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void A_cell_reads_as_int_then_float_then_text(string cell, TableCell expected)
    {
        // The tested cell sits in the middle column because a blank first cell would drop the
        // whole row, and the empty-cell case needs the row to survive.
        var row = Assert.Single(CSVReader.Read(Head + "x," + cell + ",z\n"));
        Assert.Equal(expected, row["b"]);
    }

    [Fact]
    public void Numbers_read_the_same_on_a_machine_with_a_comma_decimal()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German culture swaps the roles of comma and point, so culture-bound parsing would
            // misread both 0.5 and 1,500.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var row = Assert.Single(CSVReader.Read(Head + "0.5,\"1,500\",2\n"));
            Assert.Equal(TableCell.Float(0.5f), row["a"]);
            Assert.Equal(TableCell.Float(1500f), row["b"]);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Short_rows_lack_trailing_columns_and_long_rows_drop_extra_cells()
    {
        var rows = CSVReader.Read(Head + "1,2\n1,2,3,4,5\n");
        Assert.Equal(["a", "b"], rows[0].Keys);
        Assert.Equal(["a", "b", "c"], rows[1].Keys);
        Assert.Equal(TableCell.Int(3), rows[1]["c"]);
    }

    [Fact]
    public void Header_names_keep_their_quotes_and_a_repeated_name_keeps_the_last_cell()
    {
        var row = Assert.Single(CSVReader.Read("d\n\"q\",a,a\n1,2,3\n"));
        Assert.True(row.ContainsKey("\"q\""));
        Assert.Equal(TableCell.Int(3), row["a"]);
    }

    [Fact]
    public void Rows_know_their_line_as_a_spreadsheet_counts_it()
    {
        var rows = CSVReader.Read("d\na\n1\n\n2\n");
        Assert.Equal([3, 5], rows.Select(r => r.nLine));
    }

    [Fact]
    public void A_cell_of_a_number_turns_into_its_decimal_text()
    {
        Assert.Equal("1.5", TableCell.Float(1.5f).ToString());
        Assert.Equal("-3", TableCell.Int(-3).ToString());
    }

    [Fact]
    public void Cells_split_exactly_where_the_separator_expression_splits()
    {
        // Lines drawn from the characters that matter to the split, compared with the expression itself.
        var reference = new System.Text.RegularExpressions.Regex(CSVReader.SPLIT_RE);
        // The fixed seed repeats the same lines on each run, so a failure can be reproduced.
        // Commas and quotes are listed twice, which makes them four of the seven choices.
        var random = new Random(13);
        const string alphabet = ",,\"\"a \\";
        for (int n = 0; n < 20_000; n++)
        {
            var line = new string(Enumerable.Range(0, random.Next(0, 24)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
            Assert.Equal(reference.Split(line), CSVReader.SplitCells(line));
        }
    }
}
