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

extern void lua_pushvalue(lua_State *L, int idx);
extern int lua_rawget(lua_State *L, int idx);
extern void lua_callk(lua_State *L, int nargs, int nresults, void *ctx, void *k);

/* __index of bound objects (object, key): a method straight from upvalue 1, else the getter in upvalue 2
   called with the object, else nil. Methods are found without entering .NET. */
int kestrel_index(lua_State *L)
{
    lua_pushvalue(L, 2);
    if (lua_rawget(L, KESTREL_UPVALUE(1)) != 0) return 1;
    lua_pushvalue(L, 2);
    if (lua_rawget(L, KESTREL_UPVALUE(2)) == 0) return 1;
    lua_pushvalue(L, 1);
    lua_callk(L, 1, 1, 0, 0);
    return 1;
}
