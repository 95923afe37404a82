/*
 * Holds the pb modules' documentation as data and renders it as one Markdown page. The table is a
 * fixed list of records, and the page method walks that list, groups it by module and wraps it
 * with a heading and an introduction. The only outside input is the command named in the
 * introduction, so the same command gives the same text. Nothing here calls or inspects the
 * modules: the descriptions are plain strings that have to be edited by hand when a function's
 * arguments, results or errors change. The page is returned as a string, and writing it anywhere
 * is left to the caller.
 */
using System.Text;

namespace Kestrel.Lua.Pb;

/// <summary>The reference of the pb modules: every function each module table holds, with its call and what it
/// does. The API reference page is written from it, and a test holds it to the functions the modules really have.</summary>
public static class PbReference
{
    /// <summary>
    /// One documented function. Module is the grouping key and becomes the section heading, so its
    /// spelling must be identical in all entries of one module, or a second section appears. Name
    /// is the key in the module table or metatable and is not printed by the page; for metamethods
    /// it differs from what a script writes, as with "__len", whose Call is "#b → n". Call is
    /// printed inside a code span, so it must hold no backtick. Text is printed as ordinary
    /// Markdown, and a line break in either would break up the list item.
    /// </summary>
    public sealed record Entry(string Module, string Name, string Call, string Text);

    /// <summary>
    /// The order here is the order on the page: sections follow the first entry of each module, and
    /// items follow their place within it. Nothing removes duplicates, so an entry listed twice is
    /// printed twice. Several texts state behaviour that other classes implement and have to change
    /// with them. For instance, the promise that a wire failure loads nothing rests on
    /// PbSchema.Load reading the whole set before it adds the first file, and the default of one
    /// level for s:leave is the 1 passed to OptInteger in PbSlice.Leave. The list is built once,
    /// when the class is initialised, and is exposed read-only.
    /// </summary>
    public static IReadOnlyList<Entry> Entries { get; } =
    [
        new("pb", "load", "pb.load(data) → ok, pos", "Adds the files of a binary FileDescriptorSet (merging into types already loaded; extensions become fields of the extended type). A wire failure loads nothing and gives false and the offset where reading stopped."),
        new("pb", "loadfile", "pb.loadfile(name) → ok, pos", "pb.load from a file; nil, \"name: reason\", errno when it cannot be read."),
        new("pb", "clear", "pb.clear([type [, field]])", "Drops every type (with defaults tables and hooks), one type, or one field of a type."),
        new("pb", "type", "pb.type(name) → fullname, basename, kind", "Kind is \"message\", \"enum\" or \"map\"; nothing for an unknown type."),
        new("pb", "types", "pb.types() → iterator", "Iterates the loaded types as pb.type gives them."),
        new("pb", "field", "pb.field(type, name|number) → name, number, type, default, label [, oneof, index]", "One field of a message type."),
        new("pb", "fields", "pb.fields(type) → iterator", "Iterates the fields of a message type, or the names and values of an enum type."),
        new("pb", "enum", "pb.enum(type, name|number) → number|name", "Maps an enum value both ways; with aliases a number gives the name declared last."),
        new("pb", "typefmt", "pb.typefmt(s) → format|name, id", "Pack format character to type name and id; type or wire name to format character and wire type."),
        new("pb", "encode", "pb.encode(type, table [, buffer]) → bytes|buffer", "Fields in field-number order and map entries in key order, so equal tables give equal bytes; proto3 zero values are left out. With a buffer the bytes are appended to it and it is returned."),
        new("pb", "decode", "pb.decode(type [, data [, table]]) → table", "proto3 messages get their zero values and {} for lists and maps; bad bytes inside a known field raise \"invalid varint value at offset N\" and the like; unknown or unreadable trailing data is passed over. With a table it is filled and returned."),
        new("pb", "pack", "pb.pack(type, [buffer,] v1, v2, ...) → bytes|buffer", "Encodes one value per field in field-number order; nil skips a field."),
        new("pb", "unpack", "pb.unpack(type, data) → v1, v2, ...", "One value per field, in field-number order."),
        new("pb", "defaults", "pb.defaults(type [, table]) → table", "Gets or replaces the type's defaults table; pb.defaults(\"*array\"|\"*map\" [, mt]) sets the metatable of decoded lists and maps (a falsy mt turns it off)."),
        new("pb", "hook", "pb.hook(type [, fn]) → fn", "Gets or sets the decode hook of a type; hooks run under the option enable_hooks."),
        new("pb", "encode_hook", "pb.encode_hook(type [, fn]) → fn", "Gets or sets the encode hook of a type; it runs under enable_enchooks."),
        new("pb", "option", "pb.option(name)", "enum_as_name (default) / enum_as_value; int64_as_number (default) / int64_as_string / int64_as_hexstring; encode_order / no_encode_order; encode_default_values / no_encode_default_values; auto_default_values (default) / no_default_values / use_default_values / use_default_metatable; decode_default_array, decode_default_message and their no_ forms; enable_hooks / disable_hooks; enable_enchooks / disable_enchooks."),
        new("pb", "state", "pb.state([s|nil]) → pb.State", "Without arguments the current state; with one, makes it current (nil: a fresh one on next use) and returns the previous. Each state has its own types, options, defaults and hooks."),
        new("pb", "tohex", "pb.tohex(data [, i [, j]]) → text", "The bytes as \"0A 03 01\"."),
        new("pb", "fromhex", "pb.fromhex(text [, i [, j]]) → bytes", "The reverse of tohex; other characters are ignored."),
        new("pb", "result", "pb.result(data [, i [, j]]) → bytes", "The raw bytes of a range."),
        new("pb.buffer", "new", "buffer.new(...) / buffer(...) → pb.Buffer", "A buffer of the data arguments."),
        new("pb.buffer", "reset", "b:reset(...)", "Empties the buffer, then appends the data arguments."),
        new("pb.buffer", "delete", "b:delete()", "Frees the buffer's bytes at once."),
        new("pb.buffer", "result", "b:result([i [, j]]) → bytes", "The bytes of a range."),
        new("pb.buffer", "tohex", "b:tohex([i [, j]]) → text", "A range as hex text."),
        new("pb.buffer", "fromhex", "b:fromhex(text)", "Appends the bytes of hex text."),
        new("pb.buffer", "pack", "b:pack(fmt, ...) / buffer.pack(fmt, ...) → b|bytes", "Appends values by format: v varint, d/q fixed32/64, s length-prefixed data, c raw data, b bool, f/F float/double, i int32, j/J sint32/64, u/U uint32/64, I int64, x/y (s)fixed32, X/Y (s)fixed64, t string, ( ... ) a nested length-delimited value, # turns the tail from an offset into one. A failed pack leaves the buffer as it was."),
        new("pb.buffer", "__tostring", "tostring(b) → text", "\"pb.Buffer: 0x...\"."),
        new("pb.buffer", "__len", "#b → n", "The number of bytes."),
        new("pb.slice", "new", "slice.new([data [, i [, j]]]) / slice(...) → pb.Slice", "A copy of the data, read through views."),
        new("pb.slice", "reset", "s:reset([data [, i [, j]]])", "Reads other data from its start."),
        new("pb.slice", "delete", "s:delete()", "Frees the slice's bytes at once."),
        new("pb.slice", "level", "s:level([n]) → pos, start, end", "The view of a level (the current one by default)."),
        new("pb.slice", "enter", "s:enter([i, j]) → s", "Reads the length-delimited value at the read position, or a range of the unread bytes, as a new level."),
        new("pb.slice", "leave", "s:leave([n]) → s, level", "Goes back up n levels (1 by default)."),
        new("pb.slice", "unpack", "s:unpack(fmt, ...) / slice.unpack(data, fmt, ...) → values", "Reads by the buffer's formats plus @ (position), * (seek) and + (skip); a value past the end gives one nil and stops."),
        new("pb.slice", "result", "s:result([i [, j]]) → bytes", "The bytes of a range of the view."),
        new("pb.slice", "tohex", "s:tohex([i [, j]]) → text", "A range as hex text."),
        new("pb.slice", "fromhex", "s:fromhex(text)", "Reads the bytes of hex text."),
        new("pb.slice", "__tostring", "tostring(s) → text", "\"pb.Slice: 0x...\"."),
        new("pb.slice", "__len", "#s → n", "The number of unread bytes."),
        new("pb.conv", "encode_int32", "conv.encode_int32(n) → n", "The wire-level form of an int32."),
        new("pb.conv", "decode_int32", "conv.decode_int32(n) → n", "An int32 from its wire-level form."),
        new("pb.conv", "encode_uint32", "conv.encode_uint32(n) → n", "The wire-level form of a uint32."),
        new("pb.conv", "decode_uint32", "conv.decode_uint32(n) → n", "A uint32 from its wire-level form."),
        new("pb.conv", "encode_sint32", "conv.encode_sint32(n) → n", "The zigzag form of a sint32."),
        new("pb.conv", "decode_sint32", "conv.decode_sint32(n) → n", "A sint32 from its zigzag form."),
        new("pb.conv", "encode_sint64", "conv.encode_sint64(n) → n", "The zigzag form of a sint64."),
        new("pb.conv", "decode_sint64", "conv.decode_sint64(n) → n", "A sint64 from its zigzag form."),
        new("pb.conv", "encode_float", "conv.encode_float(x) → n", "The 32 bits of a float."),
        new("pb.conv", "decode_float", "conv.decode_float(n) → x", "A float from its 32 bits."),
        new("pb.conv", "encode_double", "conv.encode_double(x) → n", "The 64 bits of a double."),
        new("pb.conv", "decode_double", "conv.decode_double(n) → x", "A double from its 64 bits."),
        new("pb.io", "read", "io.read([name]) → bytes", "A whole file, or standard input."),
        new("pb.io", "write", "io.write(...)", "Data to standard output."),
        new("pb.io", "dump", "io.dump(name, ...)", "Data to a file."),
        new("pb.unsafe", "touserdata", "unsafe.touserdata(data) → ptr, size", "A light userdata and the length (for a buffer or slice, of a copy of its bytes as they are; anything else gives a null pointer and 0). A string stays referenced by the state."),
        new("pb.unsafe", "load", "unsafe.load(ptr, size) → ok, pos", "pb.load from a pointer that touserdata gave, for data still alive, and a size within its length."),
        new("pb.unsafe", "decode", "unsafe.decode(type, ptr, size [, table]) → table", "pb.decode from such a pointer."),
        new("pb.unsafe", "slice", "unsafe.slice(ptr, size) → pb.Slice", "A raw slice of such a pointer (no enter, leave or level)."),
        new("pb.unsafe", "use", "unsafe.use(\"global\"|\"local\") → ok", "Lookups use the types of the state that loaded last (in any Lua state), or the state's own again; loading and clearing act on its own types."),
    ];

    /// <summary>The page of the Lua API reference.</summary>
    public static string Page(string refreshCommand)
    {
        // Line ends are appended as explicit \n rather than through AppendLine, whose line end
        // depends on the platform. The page is therefore the same text on each system, and a
        // comparison with a stored copy does not fail over line ends alone.
        var text = new StringBuilder();
        text.Append("# pb\n\n");
        // The command is inserted as given between backticks, so it should be a single line
        // without a backtick of its own. An empty or null value raises no error and just leaves
        // the code span empty. The doubled \n ends the paragraph, which keeps the introduction
        // below separate from this line.
        text.Append("Written by `").Append(refreshCommand).Append("` from the module's own reference; see [the index](README.md).\n\n");
        // These appends form a single Markdown paragraph: the single \n inside it are only soft
        // wraps. It explains the shorthand that the entries use without defining it, namely data
        // and the range i, j, so a change to those conventions belongs here as well as in the
        // entries.
        text.Append("`require \"pb\"` gives protobuf messages from binary descriptor sets (the packer compiles `.proto` files\n");
        text.Append("with protoc), with lua-protobuf's calling conventions, results and errors. Each submodule is `require`d by\n");
        text.Append("its own name. *data* is a Lua string, a `pb.Buffer` (its content) or a `pb.Slice` (its unread view); ranges\n");
        text.Append("`i, j` are 1-based, inclusive, negative from the end.\n");
        // GroupBy keeps the keys in order of first appearance and the entries of a group in list
        // order, so no sorting is needed and the page order is stable. An entry placed away from
        // the rest of its module still lands in that module's section, after those listed before
        // it. With no entries the loop does nothing and the page is the introduction alone.
        foreach (var module in Entries.GroupBy(e => e.Module))
        {
            // The leading \n makes the blank line that ends the introduction or the previous
            // section's list; the headings would otherwise follow directly on that text.
            text.Append("\n## ").Append(module.Key).Append("\n\n");
            // One line per entry, with no blank lines between, so a section renders as one compact
            // list. The entry for "__len" of pb.buffer, for example, gives "- `#b → n`: The number
            // of bytes."
            foreach (var e in module) text.Append("- `").Append(e.Call).Append("`: ").Append(e.Text).Append('\n');
        }
        return text.ToString();
    }
}
