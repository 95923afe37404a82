/* Trampoline for every .NET C function given to Lua. The .NET side returns normally, with -1 after pushing an
   error value; the error is raised here, so a Lua error never unwinds through a .NET frame.
   Upvalue 1 is the owning state's handle, upvalue 2 the .NET function. Symbols bind to the process's one core. */
typedef struct lua_State lua_State;
typedef int (*kestrel_fn)(lua_State *L);

extern void *lua_touserdata(lua_State *L, int idx);
extern int lua_error(lua_State *L);

#define KESTREL_UPVALUE(i) ((-1000000 - 1000) - (i))

int kestrel_call(lua_State *L)
{
    kestrel_fn fn = (kestrel_fn)lua_touserdata(L, KESTREL_UPVALUE(2));
    int n = fn(L);
    if (n < 0) return lua_error(L);
    return n;
}
