/*
 * Connects Lua scripts to the JSON reader, writer, document tree and schema classes. Register
 * builds a table of native closures and a context table, which each closure gets as its first
 * upvalue and which holds the shared metatables and the file rules. A script call goes through a
 * Lua wrapper to a delegate, then through Guard to a body method that reads its arguments from the
 * stack and returns the number of results it pushed. Documents, schemas and validators are host
 * objects kept alive by a GCHandle inside a userdata, until Lua's collector calls CollectBody.
 * Helpers that read the upvalue work only inside such a call.
 */
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Kovel.Scripting.Json;

/// <summary>
/// The "rapidjson" module: encode/decode, files, documents with JSON Pointer access and JSON Schema
/// validation. Functions raise where the module's scripts expect it (bad arguments, values JSON cannot
/// hold); a parse failure comes back as nil, message.
/// </summary>
public static class JsonModule
{
    public const string Name = "rapidjson";

    // Slots of the context table every native function gets as its upvalue.
    private const int ObjectMeta = 1, ArrayMeta = 2, DocumentMeta = 3, SchemaMeta = 4, ValidatorMeta = 5;

    // A method, not a field: the delegates below must exist before the list is made.
    private static (string Name, LuaFunction Function)[] Natives() =>
    [
        ("encode", Encode), ("decode", Decode), ("load", Load), ("dump", Dump),
        ("object", MarkObject), ("array", MarkArray),
        ("document", NewDocument), ("doc_parse", DocumentParse), ("doc_parseFile", DocumentParseFile),
        ("doc_get", DocumentGet), ("doc_set", DocumentSet), ("doc_stringify", DocumentStringify), ("doc_save", DocumentSave),
        ("schema", NewSchema), ("validator", NewValidator), ("validate", Validate), ("gc", Collect),
    ];

    /// <summary>
    /// Lua side of the module. It receives the native table, builds the public table M around
    /// wrapped natives and returns a function that yields M. The *_mt tables are the very
    /// metatables stored in the context table, so methods added here show up on the userdata that
    /// PushBox creates. A native name changed in Natives must be changed here too, including the
    /// "doc_" prefix.
    /// </summary>
    private const string Wrapper = """
        local native = ...
        local format = string.format
        """ + "\n" + NativeModule.RaisingWrapper + "\n" + """
        local M = { _NAME = "rapidjson", _VERSION = "0.7.2", null = native.null }
        for _, name in ipairs({ "encode", "decode", "load", "dump", "object", "array" }) do M[name] = wrap(native[name]) end
        M.Document = wrap(native.document)
        M.SchemaDocument = wrap(native.schema)
        M.SchemaValidator = wrap(native.validator)
        local methods = {}
        for _, name in ipairs({ "parse", "parseFile", "get", "set", "stringify", "save" }) do methods[name] = wrap(native["doc_" .. name]) end
        local function describe(kind) return function(self) return format("rapidjson.%s (%p)", kind, self) end end
        native.document_mt.__index = methods
        native.document_mt.__tostring = describe("Document")
        native.schema_mt.__tostring = describe("SchemaDocument")
        native.validator_mt.__index = { validate = wrap(native.validate) }
        native.validator_mt.__tostring = describe("SchemaValidator")
        return function() return M end
        """;

    public static void Register(Lua state) => Register(state, ScriptFiles.Default);

    /// <summary>Installs the module; <paramref name="files"/> decides which paths load, dump and the documents may use.</summary>
    public static void Register(Lua state, ScriptFiles files)
    {
        state.NewTable();
        // Kept as an absolute index, since the pushes below would shift a relative one.
        int native = state.GetTop();

        state.NewTable();
        int context = state.GetTop();
        PushMarker(state, "object");
        state.RawSetInteger(context, ObjectMeta);
        PushMarker(state, "array");
        state.RawSetInteger(context, ArrayMeta);
        PushObjectMeta(state, "rapidjson.Document", native, "document_mt");
        state.RawSetInteger(context, DocumentMeta);
        PushObjectMeta(state, "rapidjson.SchemaDocument", native, "schema_mt");
        state.RawSetInteger(context, SchemaMeta);
        PushObjectMeta(state, "rapidjson.SchemaValidator", native, "validator_mt");
        state.RawSetInteger(context, ValidatorMeta);
        // The file rules ride along as a host object owned by the context table.
        PushBox(state, files, -1);
        // The box is made without a metatable because PushBox finds metatables through the
        // upvalue, and no closure is running yet; one is attached further down.
        state.SetField(context, "files");

        foreach (var (name, function) in Natives())
        {
            state.PushCopy(context);
            // Takes the copy of the context off the stack and binds it as upvalue 1, where the
            // bodies look for it.
            state.PushCClosure(function, 1);
            state.SetField(native, name);
        }
        // One collector frees every host object: documents, schemas, validators and the file rules.
        foreach (int meta in new[] { DocumentMeta, SchemaMeta, ValidatorMeta })
        {
            state.RawGetInteger(context, meta);
            state.GetField(native, "gc");
            // Must be in place before a userdata gets this metatable: Lua marks an object for
            // finalization when the metatable is set, and a __gc field added later does not count
            // for it.
            state.SetField(-2, "__gc");
            state.Pop(1);
        }
        state.GetField(context, "files");
        state.NewTable();
        state.GetField(native, "gc");
        state.SetField(-2, "__gc");
        // The same order matters here: __gc is already in the new table when it is attached to the
        // box.
        state.SetMetaTable(-2);
        state.Pop(1);
        // Leaves the native table on top. The context stays alive through the closures that hold
        // it.
        state.Pop(1); // context

        // The null pointer as light userdata, so a script can store null in a table and compare
        // with it.
        state.PushLightUserData(IntPtr.Zero);
        state.SetField(native, "null");
        NativeModule.AddRaiseTag(state);

        NativeModule.Install(state, Name, Wrapper);
    }

    /// <summary>
    /// These delegates live in static fields because Lua keeps only a raw function pointer; a
    /// delegate with no managed reference could be collected while scripts can still call it.
    /// </summary>
    private static readonly LuaFunction Encode = handle => Guard(handle, "encode", static s => EncodeBody(s));
    private static readonly LuaFunction Decode = handle => Guard(handle, "decode", static s => DecodeBody(s));
    private static readonly LuaFunction Load = handle => Guard(handle, "load", static s => LoadBody(s));
    private static readonly LuaFunction Dump = handle => Guard(handle, "dump", static s => DumpBody(s));
    private static readonly LuaFunction MarkObject = handle => Guard(handle, "object", static s => Mark(s, "object", ObjectMeta));
    private static readonly LuaFunction MarkArray = handle => Guard(handle, "array", static s => Mark(s, "array", ArrayMeta));
    private static readonly LuaFunction NewDocument = handle => Guard(handle, "Document", static s => NewDocumentBody(s));
    private static readonly LuaFunction DocumentParse = handle => Guard(handle, "parse", static s => DocumentParseBody(s, fromFile: false));
    private static readonly LuaFunction DocumentParseFile = handle => Guard(handle, "parseFile", static s => DocumentParseBody(s, fromFile: true));
    private static readonly LuaFunction DocumentGet = handle => Guard(handle, "get", static s => DocumentGetBody(s));
    private static readonly LuaFunction DocumentSet = handle => Guard(handle, "set", static s => DocumentSetBody(s));
    private static readonly LuaFunction DocumentStringify = handle => Guard(handle, "stringify", static s => DocumentWriteBody(s, "stringify", toFile: false));
    private static readonly LuaFunction DocumentSave = handle => Guard(handle, "save", static s => DocumentWriteBody(s, "save", toFile: true));
    private static readonly LuaFunction NewSchema = handle => Guard(handle, "SchemaDocument", static s => NewSchemaBody(s));
    private static readonly LuaFunction NewValidator = handle => Guard(handle, "SchemaValidator", static s => NewValidatorBody(s));
    private static readonly LuaFunction Validate = handle => Guard(handle, "validate", static s => ValidateBody(s));
    private static readonly LuaFunction Collect = CollectBody;

    /// <summary>A script-level failure: the wrapper raises it with the message as it stands.</summary>
    private sealed class RaiseException(string message) : Exception(message);

    // No exception may leave a native callback (it would take the process down): expected failures
    // raise in the wrapper, unexpected ones too, after a log line with the stack.
    private static int Guard(IntPtr handle, string function, Func<Lua, int> body)
    {
        var state = Lua.FromIntPtr(handle);
        // Remembered before the body runs, since a failing body may leave any number of values
        // behind.
        int top = state.GetTop();
        try
        {
            return body(state);
        }
        catch (Exception e) when (e is RaiseException or JsonEncodeException)
        {
            return NativeModule.Raise(state, top, e.Message);
        }
        catch (Exception e)
        {
            Log.Error($"rapidjson.{function}: unexpected {e.GetType().Name}: {e}");
            return NativeModule.Raise(state, top, $"rapidjson.{function}: internal error ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw". A number
    /// passed as text to parse gives "bad argument #2 to 'parse' (string expected, got number)".
    /// </summary>
    private static RaiseException ArgumentError(Lua state, int argument, string function, string expected) =>
        new($"bad argument #{argument} to '{function}' ({expected} expected, got {TypeName(state, argument)})");

    /// <summary>The type name the standard library's argument errors use (a metatable's __name wins).</summary>
    private static string TypeName(Lua state, int index)
    {
        var type = state.Type(index);
        if (type == LuaType.None) return "no value";
        if (state.GetMetaTable(index))
        {
            state.PushString("__name");
            // Raw access, so no __index metamethod runs. A __name that is not a string is ignored
            // and the plain type name is used.
            bool named = state.RawGet(-2) == LuaType.String;
            string? name = named ? state.ToString(-1, false) : null;
            state.Pop(2);
            if (name != null) return name;
        }
        return type == LuaType.LightUserData ? "light userdata" : state.TypeName(type);
    }

    // ---- encode, decode, files ----

    private static int EncodeBody(Lua state)
    {
        var (rules, pretty) = ReadOptions(state, 2, "encode");
        var writer = JsonWriter.Rent(pretty);
        try
        {
            LuaValueReader.Read(state, 1, writer, rules);
            // Pushed before the finally block gives the writer, and with it the text, back.
            LuaBytes.Push(state, writer.Written);
            return 1;
        }
        finally
        {
            JsonWriter.Return(writer);
        }
    }

    /// <summary>
    /// A missing or nil argument gives the defaults; anything else that is not a table raises with
    /// the argument number of the calling function. Fields are read raw, so options inherited
    /// through __index are not seen.
    /// </summary>
    private static (LuaValueRules Rules, bool Pretty) ReadOptions(Lua state, int index, string function)
    {
        var rules = new LuaValueRules(false, false, LuaValueRules.DefaultMaxDepth, IntegralFloatsAsIntegers: true, DocumentErrors: false);
        if (state.Type(index) is LuaType.None or LuaType.Nil) return (rules, false);
        if (state.Type(index) != LuaType.Table) throw ArgumentError(state, index, function, "table");
        bool pretty = Flag(state, index, "pretty");
        rules = rules with { SortKeys = Flag(state, index, "sort_keys"), EmptyAsArray = Flag(state, index, "empty_table_as_array") };
        state.PushString("max_depth");
        // Only a real number counts; a numeric string such as "10" leaves the default depth.
        if (state.RawGet(index) == LuaType.Number)
        {
            double depth = state.ToNumber(-1);
            // Clamped before the cast, because a double outside the int range has no defined int
            // value: 2.9 becomes 2, -5 becomes 0 and 1e300 becomes int.MaxValue.
            rules = rules with { MaxDepth = depth >= int.MaxValue ? int.MaxValue : depth <= 0 ? 0 : (int)depth };
        }
        state.Pop(1);
        return (rules, pretty);
    }

    private static bool Flag(Lua state, int index, string name)
    {
        state.PushString(name);
        state.RawGet(index);
        // Lua truth applies: 0 and "" switch the option on, only nil and false leave it off.
        bool set = state.ToBoolean(-1);
        state.Pop(1);
        return set;
    }

    private static int DecodeBody(Lua state)
    {
        // Accepts a Lua string, or a pointer with an integer length. The pointer is read only
        // through ScriptBuffers.TryRead; when that declines, the script gets the same error as for
        // a wrong type.
        ReadOnlySpan<byte> text;
        if (state.Type(1) == LuaType.String) text = LuaBytes.ToSpan(state, 1);
        else if (state.Type(1) == LuaType.LightUserData && state.IsInteger(2) && ScriptBuffers.TryRead(state.ToUserData(1), state.ToInteger(2), out var buffer)) text = buffer;
        else throw new RaiseException("bad argument #1 to 'decode' (required string or lightuserdata (points to a memory of a string))");
        return PushParsed(state, text, error => error.Short);
    }

    /// <summary>Pushes the value of <paramref name="text"/>, or nil and the error in the given form.</summary>
    private static int PushParsed(Lua state, ReadOnlySpan<byte> text, Func<JsonParseError, string> describe)
    {
        // The two marker metatables go to top + 1 and top + 2, where the builder is told to find
        // them; the decoded value ends up above them.
        int top = state.GetTop();
        state.RawGetInteger(Lua.UpValueIndex(1), ObjectMeta);
        state.RawGetInteger(Lua.UpValueIndex(1), ArrayMeta);
        var builder = LuaValueBuilder.Rent(state, top + 1, top + 2);
        JsonParseError? error;
        try
        {
            error = JsonParser.Parse(text, builder);
        }
        finally
        {
            LuaValueBuilder.Return(builder);
        }
        if (error is { } failure)
        {
            // Drops the metatables and whatever part of the value was already built, so that just
            // nil and the message are returned.
            state.SetTop(top);
            state.PushNil();
            LuaBytes.Push(state, Encoding.UTF8.GetBytes(describe(failure)));
            return 2;
        }
        // Moves the value down over the object metatable; the next line then cuts off the array
        // metatable, leaving exactly one result.
        state.Replace(top + 1);
        state.SetTop(top + 1);
        return 1;
    }

    private static int LoadBody(Lua state)
    {
        if (state.Type(1) != LuaType.String) throw ArgumentError(state, 1, "load", "string");
        // A file that cannot be read raises, while bad JSON in a readable file comes back as nil
        // and a message.
        byte[] bytes = ReadFile(state, state.ToString(1, false)!) ?? throw new RaiseException("error while open file: " + state.ToString(1, false));
        return PushParsed(state, WithoutBom(bytes), error => error.Short);
    }

    private static int DumpBody(Lua state)
    {
        var (rules, pretty) = ReadOptions(state, 3, "dump");
        if (state.Type(2) != LuaType.String) throw ArgumentError(state, 2, "dump", "string");
        string name = state.ToString(2, false)!;
        var writer = JsonWriter.Rent(pretty);
        try
        {
            // The value is encoded in full before the file is touched, so one that JSON cannot
            // hold leaves the existing file as it was.
            LuaValueReader.Read(state, 1, writer, rules);
            if (!WriteFile(state, name, writer.Written)) throw new RaiseException("error while open file: " + name);
            return 0;
        }
        finally
        {
            JsonWriter.Return(writer);
        }
    }

    // Larger files are refused: the whole text is held in memory while it is parsed.
    private const long MaxFileBytes = 256L << 20;

    /// <summary>
    /// Returns null alike for a name the file rules do not resolve, a missing file, one above the
    /// size limit and an I/O or access error; callers cannot tell these apart.
    /// </summary>
    private static byte[]? ReadFile(Lua state, string name)
    {
        string? path = Files(state).Resolve(name);
        if (path == null) return null;
        try
        {
            var info = new FileInfo(path);
            // The size is checked before reading: the limit of 256 << 20 is 268,435,456 bytes, and
            // a file of exactly that size is still read.
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool WriteFile(Lua state, string name, ReadOnlySpan<byte> bytes)
    {
        string? path = Files(state).Resolve(name);
        if (path == null) return false;
        // Sits next to the target, so the final move stays within one folder. A file that already
        // has this name is overwritten.
        string temporary = path + ".tmp";
        try
        {
            // The inner block closes the stream before the move, which on Windows would fail while
            // the file is still open for writing.
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            {
                stream.Write(bytes);
                // Forces the contents to disk before the target name is switched over to them.
                stream.Flush(flushToDisk: true);
            }
            // A reader never sees a half-written file.
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removes the partial file; an I/O error here is swallowed because the caller already
            // gets false for the write itself.
            try { File.Delete(temporary); }
            catch (IOException) { }
            return false;
        }
    }

    private static ScriptFiles Files(Lua state)
    {
        state.GetField(Lua.UpValueIndex(1), "files");
        var files = (ScriptFiles)Unbox(state, -1)!;
        state.Pop(1);
        return files;
    }

    /// <summary>
    /// Skips the three bytes EF BB BF. Used for text from files only; text a script passes as a
    /// string is parsed as given.
    /// </summary>
    private static ReadOnlySpan<byte> WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;

    // ---- markers ----

    private static int Mark(Lua state, string kind, int marker)
    {
        var type = state.Type(1);
        if (type is LuaType.None or LuaType.Nil)
        {
            state.NewTable();
            state.RawGetInteger(Lua.UpValueIndex(1), marker);
            state.SetMetaTable(-2);
            return 1;
        }
        if (type != LuaType.Table) throw new RaiseException($"bad argument #1 to '{kind}' (optional table excepted)");
        // Extra arguments are dropped, so the table itself is on top when it is returned.
        state.SetTop(1);
        // Without a metatable, or with one of the two shared markers, the table is simply given
        // the shared marker of this kind.
        if (!state.GetMetaTable(1) || IsSharedMarker(state, -1))
        {
            // A table marked the other way gets this kind's shared marker: writing into the shared
            // one would turn every decoded table of that kind over with it.
            state.SetTop(1);
            state.RawGetInteger(Lua.UpValueIndex(1), marker);
            state.SetMetaTable(1);
            return 1;
        }
        // The table has a metatable of its own, which is kept so its other behaviour survives. The
        // mark is written into it and therefore applies to every table that shares it.
        state.PushString("__jsontype");
        state.PushString(kind);
        state.RawSet(-3);
        state.SetTop(1);
        return 1;
    }

    private static bool IsSharedMarker(Lua state, int index)
    {
        // Made absolute first, as the push in the loop would shift an index such as -1.
        index = state.AbsIndex(index);
        foreach (int marker in new[] { ObjectMeta, ArrayMeta })
        {
            state.RawGetInteger(Lua.UpValueIndex(1), marker);
            // Compares identity without calling __eq; a different table with the same contents
            // does not count.
            bool same = state.RawEqual(index, -1);
            state.Pop(1);
            if (same) return true;
        }
        return false;
    }

    private static void PushMarker(Lua state, string kind)
    {
        state.NewTable();
        state.PushString(kind);
        state.SetField(-2, "__jsontype");
    }

    private static void PushObjectMeta(Lua state, string name, int native, string field)
    {
        state.NewTable();
        state.PushString(name);
        state.SetField(-2, "__name");
        // The copy is used up by SetField and the original stays on the stack for Register to
        // store in the context, so both places hold the same table.
        state.PushCopy(-1);
        state.SetField(native, field);
    }

    // ---- host objects ----

    private sealed class DocumentBox
    {
        public JsonNode Root = JsonNode.Null();
    }

    /// <summary>Pushes a full userdata holding <paramref name="value"/>, with the metatable of the given slot (or none for -1).</summary>
    private static void PushBox(Lua state, object value, int meta)
    {
        // The userdata holds just one GCHandle. The handle is a strong one, so the managed object
        // lives until CollectBody frees it, even if nothing in managed code refers to it.
        IntPtr block = state.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(value)));
        if (meta < 0) return;
        // Attached only after the handle is written, so the finalizer cannot meet a block with
        // undefined contents.
        state.RawGetInteger(Lua.UpValueIndex(1), meta);
        state.SetMetaTable(-2);
    }

    /// <summary>
    /// Does not check whose userdata this is; for values that come from scripts, go through
    /// Receiver, which does.
    /// </summary>
    private static object? Unbox(Lua state, int index)
    {
        IntPtr block = state.ToUserData(index);
        // ToUserData also returns the pointer of a light userdata, which is no block of ours,
        // hence the type check.
        if (block == IntPtr.Zero || state.Type(index) != LuaType.UserData) return null;
        IntPtr handle = Marshal.ReadIntPtr(block);
        // A zero handle means the object has already been collected.
        return handle == IntPtr.Zero ? null : GCHandle.FromIntPtr(handle).Target;
    }

    /// <summary>
    /// Returns the boxed object only if the userdata carries exactly the metatable in the given
    /// slot, and null otherwise. This comes before the block is read, since another library's
    /// userdata would not hold a GCHandle there. The index must be positive because values are
    /// pushed.
    /// </summary>
    private static T? Receiver<T>(Lua state, int index, int meta) where T : class
    {
        if (state.Type(index) != LuaType.UserData || !state.GetMetaTable(index)) return null;
        state.RawGetInteger(Lua.UpValueIndex(1), meta);
        bool ours = state.RawEqual(-1, -2);
        state.Pop(2);
        return ours ? Unbox(state, index) as T : null;
    }

    /// <summary>
    /// The index says where the value is on the stack, the argument which number an error message
    /// shows.
    /// </summary>
    private static DocumentBox Document(Lua state, int index, string method, int argument = 1) =>
        Receiver<DocumentBox>(state, index, DocumentMeta) ?? throw ArgumentError(state, argument, method, "rapidjson.Document");

    /// <summary>
    /// Shared __gc function. Called by Lua without going through Guard, so nothing here may throw.
    /// </summary>
    private static int CollectBody(IntPtr handle)
    {
        var state = Lua.FromIntPtr(handle);
        IntPtr block = state.ToUserData(1);
        if (block == IntPtr.Zero || state.Type(1) != LuaType.UserData) return 0;
        IntPtr gcHandle = Marshal.ReadIntPtr(block);
        if (gcHandle == IntPtr.Zero) return 0;
        // Cleared before the handle is freed, so a second call on the same userdata returns early
        // instead of freeing it twice.
        Marshal.WriteIntPtr(block, IntPtr.Zero);
        GCHandle.FromIntPtr(gcHandle).Free();
        return 0;
    }

    // ---- documents ----

    private static JsonNode? ParseTree(ReadOnlySpan<byte> text, out JsonParseError? error)
    {
        var builder = new JsonNodeBuilder();
        error = JsonParser.Parse(text, builder);
        return error == null ? builder.Result : null;
    }

    /// <summary>
    /// Copies the Lua value into a tree of its own; later changes to the Lua table do not reach the
    /// document.
    /// </summary>
    private static JsonNode ToTree(Lua state, int index)
    {
        var builder = new JsonNodeBuilder();
        LuaValueReader.Read(state, index, builder, LuaValueRules.Document);
        return builder.Result!;
    }

    private static int NewDocumentBody(Lua state)
    {
        var box = new DocumentBox();
        switch (state.Type(1))
        {
            // Only a truly absent argument counts as none; an explicit nil goes to the default
            // case and raises.
            case LuaType.None:
                break;
            case LuaType.String:
                // Text that does not parse gives a document holding null, without an error; parse
                // is the call that reports the reason.
                box.Root = ParseTree(LuaBytes.ToSpan(state, 1), out _) ?? JsonNode.Null();
                break;
            case LuaType.Table:
                box.Root = ToTree(state, 1);
                break;
            default:
                throw ArgumentError(state, 1, "Document", "none, string or table");
        }
        PushBox(state, box, DocumentMeta);
        return 1;
    }

    private static int DocumentParseBody(Lua state, bool fromFile)
    {
        string method = fromFile ? "parseFile" : "parse";
        var document = Document(state, 1, method);
        if (state.Type(2) != LuaType.String) throw ArgumentError(state, 2, method, "string");
        // A file that cannot be read is parsed as empty text, so it takes the parser's path for
        // empty input and does not raise as load does.
        byte[] bytes = fromFile ? ReadFile(state, state.ToString(2, false)!) ?? [] : LuaBytes.ToSpan(state, 2).ToArray();
        var root = ParseTree(fromFile ? WithoutBom(bytes) : bytes, out var error);
        if (root == null)
        {
            state.PushNil();
            LuaBytes.Push(state, Encoding.UTF8.GetBytes(error!.Value.Long));
            return 2;
        }
        // Replaced only after a successful parse; a failed one leaves the previous content in
        // place.
        document.Root = root;
        state.PushBoolean(true);
        return 1;
    }

    private static int DocumentGetBody(Lua state)
    {
        var document = Document(state, 1, "get");
        if (state.Type(2) != LuaType.String) throw ArgumentError(state, 2, "get", "string");
        // Decided by the argument count, so a default of false is honoured as well.
        bool hasDefault = state.GetTop() >= 3;
        // A malformed pointer gives null tokens and is treated like a path that leads nowhere: the
        // result is the default or nil.
        var tokens = JsonPointer.Parse(LuaBytes.ToSpan(state, 2));
        var found = tokens == null ? null : JsonPointer.Get(document.Root, tokens);
        if (found == null)
        {
            if (!hasDefault) state.PushNil();
            else state.PushCopy(3);
            return 1;
        }
        int top = state.GetTop();
        state.RawGetInteger(Lua.UpValueIndex(1), ObjectMeta);
        state.RawGetInteger(Lua.UpValueIndex(1), ArrayMeta);
        var builder = LuaValueBuilder.Rent(state, top + 1, top + 2);
        bool pushed;
        try
        {
            // Emit returns false when the builder stops it; the error is raised below, once the
            // builder has been returned.
            pushed = found.Emit(builder);
        }
        finally
        {
            LuaValueBuilder.Return(builder);
        }
        if (!pushed) throw new RaiseException("rapidjson.get: the value is nested too deep for the Lua stack");
        // The same clean-up as in PushParsed: the value takes the first metatable's slot and
        // everything above it is cut off.
        state.Replace(top + 1);
        state.SetTop(top + 1);
        return 1;
    }

    private static int DocumentSetBody(Lua state)
    {
        var document = Document(state, 1, "set");
        if (state.Type(2) != LuaType.String) throw ArgumentError(state, 2, "set", "string");
        // Converted first, so a value JSON cannot hold raises even if the pointer turns out to be
        // malformed; a malformed pointer alone makes the call do nothing.
        var value = ToTree(state, 3);
        var tokens = JsonPointer.Parse(LuaBytes.ToSpan(state, 2));
        if (tokens == null) return 0;
        // With no tokens the pointer means the whole document. There is no parent node to change
        // then, so the box itself gets the new root.
        if (tokens.Count == 0) document.Root = value;
        else JsonPointer.Set(document.Root, tokens, value);
        return 0;
    }

    private static int DocumentWriteBody(Lua state, string method, bool toFile)
    {
        var document = Document(state, 1, method);
        // save(name, options) has the options one place further along than stringify(options),
        // counting the document as argument 1.
        int optionsAt = toFile ? 3 : 2;
        if (toFile && state.Type(2) != LuaType.String) throw ArgumentError(state, 2, method, "string");
        bool pretty = false;
        // Tested by count, so unlike in encode and dump an explicit nil raises. Of the options
        // only "pretty" is read.
        if (state.GetTop() >= optionsAt)
        {
            if (state.Type(optionsAt) != LuaType.Table) throw ArgumentError(state, optionsAt, method, "table");
            pretty = Flag(state, optionsAt, "pretty");
        }
        var writer = JsonWriter.Rent(pretty);
        try
        {
            document.Root.Emit(writer);
            if (!toFile)
            {
                LuaBytes.Push(state, writer.Written);
                return 1;
            }
            string name = state.ToString(2, false)!;
            if (!WriteFile(state, name, writer.Written)) throw new RaiseException("error while open file: " + name);
            return 0;
        }
        finally
        {
            JsonWriter.Return(writer);
        }
    }

    // ---- schemas ----

    private static int NewSchemaBody(Lua state)
    {
        // Stays null when no argument is given or the text does not parse; the schema is then
        // built from null and no error is raised.
        JsonNode? root = null;
        switch (state.Type(1))
        {
            case LuaType.None:
                break;
            case LuaType.String:
                root = ParseTree(LuaBytes.ToSpan(state, 1), out _);
                break;
            case LuaType.Table:
                root = ToTree(state, 1);
                break;
            default:
                // Whatever is neither absent, a string nor a table must be one of our documents;
                // nil raises too.
                var document = Receiver<DocumentBox>(state, 1, DocumentMeta)
                    ?? throw ArgumentError(state, 1, "SchemaDocument", "none, string, table or rapidjson.Document");
                // A copy: later changes to the document do not change the schema.
                var copy = new JsonNodeBuilder();
                document.Root.Emit(copy);
                root = copy.Result;
                break;
        }
        PushBox(state, new JsonSchema(root), SchemaMeta);
        return 1;
    }

    private static int NewValidatorBody(Lua state)
    {
        var schema = Receiver<JsonSchema>(state, 1, SchemaMeta) ?? throw ArgumentError(state, 1, "SchemaValidator", "rapidjson.SchemaDocument");
        // The box refers to the schema object itself, so the validator keeps working after Lua has
        // collected the SchemaDocument it was made from.
        PushBox(state, new SchemaValidatorBox(schema), ValidatorMeta);
        return 1;
    }

    private sealed class SchemaValidatorBox(JsonSchema schema)
    {
        public JsonSchema Schema { get; } = schema;
    }

    private static int ValidateBody(Lua state)
    {
        var validator = Receiver<SchemaValidatorBox>(state, 1, ValidatorMeta) ?? throw ArgumentError(state, 1, "validate", "rapidjson.SchemaValidator");
        var document = Document(state, 2, "validate", argument: 2);
        if (validator.Schema.Validate(document.Root, out string keyword, out string pointer))
        {
            state.PushBoolean(true);
            return 1;
        }
        // A mismatch is an ordinary result, not an error: the script gets false and a message with
        // the schema keyword and the place in the document.
        state.PushBoolean(false);
        LuaBytes.Push(state, Encoding.UTF8.GetBytes($"invalid \"{keyword}\" in document at pointer \"{pointer}\""));
        return 2;
    }
}
