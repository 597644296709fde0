using System.Runtime.CompilerServices;

/// <summary>Base of every master-data table.</summary>
public abstract class BaseMasterData
{
    /// <summary>Why the rows cannot be looked up by id (an id repeated or out of ascending order), or null.</summary>
    public virtual string? FindIdProblem() => null;

    /// <summary>The first id of <paramref name="rows"/> that is repeated or out of ascending order, described; or null.</summary>
    internal static string? FindIdProblem<T>(List<T> rows, Func<T, int> id)
    {
        if (rows is null) return "it has no row list";
        for (int i = 1; i < rows.Count; i++)
        {
            if (rows[i] is null || rows[i - 1] is null) return $"row {(rows[i] is null ? i : i - 1)} is empty";
            int previous = id(rows[i - 1]), current = id(rows[i]);
            if (current == previous) return $"id {current} appears twice (rows {i - 1} and {i})";
            if (current < previous) return $"id {current} at row {i} comes after id {previous}: rows must be sorted by ascending id";
        }
        return rows.Count == 1 && rows[0] is null ? "row 0 is empty" : null;
    }
}

/// <summary>A table of rows sorted by ascending, unique id.</summary>
public abstract class ListMasterData<TParam> : BaseMasterData where TParam : class
{
    /// <summary>The rows, sorted by ascending id.</summary>
    public List<TParam> list = new();

    public List<TParam> List => list;

    /// <summary>Reads a row's id.</summary>
    protected abstract Func<TParam, int> IdSelector { get; }

    /// <summary>The row with that id; a <see cref="KeyNotFoundException"/> naming the id and the table when there is none.</summary>
    public TParam Find(int id)
    {
        int index = FindIndex(id);
        if (index < 0) throw new KeyNotFoundException("id:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",TableName:" + GetType().Name);
        return list[index];
    }

    public bool TryFind(int id, out TParam value)
    {
        int index = FindIndex(id);
        value = index < 0 ? null! : list[index];
        return index >= 0;
    }

    /// <summary>The row's position, or −1.</summary>
    public int FindIndex(int id) => MasterDataUtility.FindFirst(list, id, IdSelector);

    public override string? FindIdProblem() => FindIdProblem(list, IdSelector);
}

/// <summary>A table kept in sheets, each a list of rows sorted by ascending, unique id; a sheet is addressed by its position.</summary>
public abstract class SheetMasterData<TSheetType, TParam> : BaseMasterData
    where TSheetType : struct, Enum
    where TParam : class
{
    /// <summary>One sheet: its rows and its name.</summary>
    public sealed class Sheet
    {
        public List<TParam> list = new();
        public string sheetName = "";
    }

    public List<Sheet> sheetList = new();

    public List<Sheet> SheetList => sheetList;

    /// <summary>Reads a row's id.</summary>
    protected abstract Func<TParam, int> IdSelector { get; }

    /// <summary>The row with that id in the sheet; a <see cref="KeyNotFoundException"/> naming sheet, id and table when there is none.</summary>
    public TParam Find(TSheetType sheetType, int id)
    {
        int index = FindIndex(sheetType, id);
        if (index < 0)
            throw new KeyNotFoundException("sheetType:" + sheetType.ToString() + ",id:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",TableName:" + GetType().Name);
        return sheetList[Position(sheetType)].list[index];
    }

    public bool TryFind(TSheetType sheetType, int id, out TParam value)
    {
        int index = FindIndex(sheetType, id);
        value = index < 0 ? null! : sheetList[Position(sheetType)].list[index];
        return index >= 0;
    }

    /// <summary>The row's position in the sheet, or −1; a sheet beyond the list is an out-of-range error.</summary>
    public int FindIndex(TSheetType sheetType, int id)
        => MasterDataUtility.FindFirst(sheetList[Position(sheetType)].list, id, IdSelector);

    private static int Position(TSheetType sheetType) => Unsafe.As<TSheetType, int>(ref sheetType);

    public override string? FindIdProblem()
    {
        if (sheetList is null) return "it has no sheet list";
        for (int i = 0; i < sheetList.Count; i++)
        {
            var sheet = sheetList[i];
            if (sheet is null) return $"sheet {i} is empty";
            if (FindIdProblem(sheet.list, IdSelector) is { } problem) return $"sheet {sheet.sheetName}: {problem}";
        }
        return null;
    }
}

/// <summary>The binary search of the tables.</summary>
public static class MasterDataUtility
{
    /// <summary>Position of the element whose key equals <paramref name="id"/> in a list sorted by key; −1 when absent.</summary>
    public static int FindFirst<T>(List<T> list, int id, Func<T, int> selector)
    {
        int low = 0, high = list.Count - 1;
        while (high >= low)
        {
            int middle = low + ((high - low) >> 1);
            int key = selector(list[middle]);
            if (key == id) return middle;
            if (key - id < 0) low = middle + 1;
            else high = middle - 1;
        }
        return -1;
    }
}
