---@meta
-- Lua types exported by Tessera.Runtime (generated at build time; do not edit).

---@class List_Vector3
---@field [integer] Vector3
---@field Capacity integer
---@field Count integer
List_Vector3 = {}
---@param item Vector3
function List_Vector3:Add(item) end
---@param collection any
function List_Vector3:AddRange(collection) end
---@return any
function List_Vector3:AsReadOnly() end
---@overload fun(self: List_Vector3, item: Vector3): integer
---@overload fun(self: List_Vector3, item: Vector3, comparer: any): integer
---@param index integer
---@param count integer
---@param item Vector3
---@param comparer any
---@return integer
function List_Vector3:BinarySearch(index, count, item, comparer) end
function List_Vector3:Clear() end
---@param item Vector3
---@return boolean
function List_Vector3:Contains(item) end
---@param converter fun(input: Vector3): BaseConfig
---@return any
function List_Vector3:ConvertAll(converter) end
---@param capacity integer
---@return integer
function List_Vector3:EnsureCapacity(capacity) end
---@param match fun(obj: Vector3): boolean
---@return boolean
function List_Vector3:Exists(match) end
---@param match fun(obj: Vector3): boolean
---@return Vector3
function List_Vector3:Find(match) end
---@param match fun(obj: Vector3): boolean
---@return List_Vector3
function List_Vector3:FindAll(match) end
---@overload fun(self: List_Vector3, match: fun(obj: Vector3): boolean): integer
---@overload fun(self: List_Vector3, startIndex: integer, match: fun(obj: Vector3): boolean): integer
---@param startIndex integer
---@param count integer
---@param match fun(obj: Vector3): boolean
---@return integer
function List_Vector3:FindIndex(startIndex, count, match) end
---@param match fun(obj: Vector3): boolean
---@return Vector3
function List_Vector3:FindLast(match) end
---@overload fun(self: List_Vector3, match: fun(obj: Vector3): boolean): integer
---@overload fun(self: List_Vector3, startIndex: integer, match: fun(obj: Vector3): boolean): integer
---@param startIndex integer
---@param count integer
---@param match fun(obj: Vector3): boolean
---@return integer
function List_Vector3:FindLastIndex(startIndex, count, match) end
---@param action fun(obj: Vector3)
function List_Vector3:ForEach(action) end
---@return any
function List_Vector3:GetEnumerator() end
---@param index integer
---@param count integer
---@return List_Vector3
function List_Vector3:GetRange(index, count) end
---@overload fun(self: List_Vector3, item: Vector3): integer
---@overload fun(self: List_Vector3, item: Vector3, index: integer): integer
---@param item Vector3
---@param index integer
---@param count integer
---@return integer
function List_Vector3:IndexOf(item, index, count) end
---@param index integer
---@param item Vector3
function List_Vector3:Insert(index, item) end
---@param index integer
---@param collection any
function List_Vector3:InsertRange(index, collection) end
---@overload fun(self: List_Vector3, item: Vector3): integer
---@overload fun(self: List_Vector3, item: Vector3, index: integer): integer
---@param item Vector3
---@param index integer
---@param count integer
---@return integer
function List_Vector3:LastIndexOf(item, index, count) end
---@param item Vector3
---@return boolean
function List_Vector3:Remove(item) end
---@param match fun(obj: Vector3): boolean
---@return integer
function List_Vector3:RemoveAll(match) end
---@param index integer
function List_Vector3:RemoveAt(index) end
---@param index integer
---@param count integer
function List_Vector3:RemoveRange(index, count) end
---@overload fun(self: List_Vector3)
---@param index integer
---@param count integer
function List_Vector3:Reverse(index, count) end
---@param start integer
---@param length integer
---@return List_Vector3
function List_Vector3:Slice(start, length) end
---@overload fun(self: List_Vector3)
---@overload fun(self: List_Vector3, comparer: any)
---@overload fun(self: List_Vector3, comparison: fun(x: Vector3, y: Vector3): integer)
---@param index integer
---@param count integer
---@param comparer any
function List_Vector3:Sort(index, count, comparer) end
function List_Vector3:TrimExcess() end
---@param match fun(obj: Vector3): boolean
---@return boolean
function List_Vector3:TrueForAll(match) end
---@overload fun(): List_Vector3
---@overload fun(capacity: integer): List_Vector3
---@param collection any
---@return List_Vector3
function List_Vector3.New(collection) end

---@class List_SceneObject
---@field [integer] SceneObject
---@field Capacity integer
---@field Count integer
List_SceneObject = {}
---@param item SceneObject
function List_SceneObject:Add(item) end
---@param collection any
function List_SceneObject:AddRange(collection) end
---@return any
function List_SceneObject:AsReadOnly() end
---@overload fun(self: List_SceneObject, item: SceneObject): integer
---@overload fun(self: List_SceneObject, item: SceneObject, comparer: any): integer
---@param index integer
---@param count integer
---@param item SceneObject
---@param comparer any
---@return integer
function List_SceneObject:BinarySearch(index, count, item, comparer) end
function List_SceneObject:Clear() end
---@param item SceneObject
---@return boolean
function List_SceneObject:Contains(item) end
---@param converter fun(input: SceneObject): BaseConfig
---@return any
function List_SceneObject:ConvertAll(converter) end
---@param capacity integer
---@return integer
function List_SceneObject:EnsureCapacity(capacity) end
---@param match fun(obj: SceneObject): boolean
---@return boolean
function List_SceneObject:Exists(match) end
---@param match fun(obj: SceneObject): boolean
---@return SceneObject
function List_SceneObject:Find(match) end
---@param match fun(obj: SceneObject): boolean
---@return List_SceneObject
function List_SceneObject:FindAll(match) end
---@overload fun(self: List_SceneObject, match: fun(obj: SceneObject): boolean): integer
---@overload fun(self: List_SceneObject, startIndex: integer, match: fun(obj: SceneObject): boolean): integer
---@param startIndex integer
---@param count integer
---@param match fun(obj: SceneObject): boolean
---@return integer
function List_SceneObject:FindIndex(startIndex, count, match) end
---@param match fun(obj: SceneObject): boolean
---@return SceneObject
function List_SceneObject:FindLast(match) end
---@overload fun(self: List_SceneObject, match: fun(obj: SceneObject): boolean): integer
---@overload fun(self: List_SceneObject, startIndex: integer, match: fun(obj: SceneObject): boolean): integer
---@param startIndex integer
---@param count integer
---@param match fun(obj: SceneObject): boolean
---@return integer
function List_SceneObject:FindLastIndex(startIndex, count, match) end
---@param action fun(obj: SceneObject)
function List_SceneObject:ForEach(action) end
---@return any
function List_SceneObject:GetEnumerator() end
---@param index integer
---@param count integer
---@return List_SceneObject
function List_SceneObject:GetRange(index, count) end
---@overload fun(self: List_SceneObject, item: SceneObject): integer
---@overload fun(self: List_SceneObject, item: SceneObject, index: integer): integer
---@param item SceneObject
---@param index integer
---@param count integer
---@return integer
function List_SceneObject:IndexOf(item, index, count) end
---@param index integer
---@param item SceneObject
function List_SceneObject:Insert(index, item) end
---@param index integer
---@param collection any
function List_SceneObject:InsertRange(index, collection) end
---@overload fun(self: List_SceneObject, item: SceneObject): integer
---@overload fun(self: List_SceneObject, item: SceneObject, index: integer): integer
---@param item SceneObject
---@param index integer
---@param count integer
---@return integer
function List_SceneObject:LastIndexOf(item, index, count) end
---@param item SceneObject
---@return boolean
function List_SceneObject:Remove(item) end
---@param match fun(obj: SceneObject): boolean
---@return integer
function List_SceneObject:RemoveAll(match) end
---@param index integer
function List_SceneObject:RemoveAt(index) end
---@param index integer
---@param count integer
function List_SceneObject:RemoveRange(index, count) end
---@overload fun(self: List_SceneObject)
---@param index integer
---@param count integer
function List_SceneObject:Reverse(index, count) end
---@param start integer
---@param length integer
---@return List_SceneObject
function List_SceneObject:Slice(start, length) end
---@overload fun(self: List_SceneObject)
---@overload fun(self: List_SceneObject, comparer: any)
---@overload fun(self: List_SceneObject, comparison: fun(x: SceneObject, y: SceneObject): integer)
---@param index integer
---@param count integer
---@param comparer any
function List_SceneObject:Sort(index, count, comparer) end
function List_SceneObject:TrimExcess() end
---@param match fun(obj: SceneObject): boolean
---@return boolean
function List_SceneObject:TrueForAll(match) end
---@overload fun(): List_SceneObject
---@overload fun(capacity: integer): List_SceneObject
---@param collection any
---@return List_SceneObject
function List_SceneObject.New(collection) end

---@class List_Transform
---@field [integer] Transform
---@field Capacity integer
---@field Count integer
List_Transform = {}
---@param item Transform
function List_Transform:Add(item) end
---@param collection any
function List_Transform:AddRange(collection) end
---@return any
function List_Transform:AsReadOnly() end
---@overload fun(self: List_Transform, item: Transform): integer
---@overload fun(self: List_Transform, item: Transform, comparer: any): integer
---@param index integer
---@param count integer
---@param item Transform
---@param comparer any
---@return integer
function List_Transform:BinarySearch(index, count, item, comparer) end
function List_Transform:Clear() end
---@param item Transform
---@return boolean
function List_Transform:Contains(item) end
---@param converter fun(input: Transform): BaseConfig
---@return any
function List_Transform:ConvertAll(converter) end
---@param capacity integer
---@return integer
function List_Transform:EnsureCapacity(capacity) end
---@param match fun(obj: Transform): boolean
---@return boolean
function List_Transform:Exists(match) end
---@param match fun(obj: Transform): boolean
---@return Transform
function List_Transform:Find(match) end
---@param match fun(obj: Transform): boolean
---@return List_Transform
function List_Transform:FindAll(match) end
---@overload fun(self: List_Transform, match: fun(obj: Transform): boolean): integer
---@overload fun(self: List_Transform, startIndex: integer, match: fun(obj: Transform): boolean): integer
---@param startIndex integer
---@param count integer
---@param match fun(obj: Transform): boolean
---@return integer
function List_Transform:FindIndex(startIndex, count, match) end
---@param match fun(obj: Transform): boolean
---@return Transform
function List_Transform:FindLast(match) end
---@overload fun(self: List_Transform, match: fun(obj: Transform): boolean): integer
---@overload fun(self: List_Transform, startIndex: integer, match: fun(obj: Transform): boolean): integer
---@param startIndex integer
---@param count integer
---@param match fun(obj: Transform): boolean
---@return integer
function List_Transform:FindLastIndex(startIndex, count, match) end
---@param action fun(obj: Transform)
function List_Transform:ForEach(action) end
---@return any
function List_Transform:GetEnumerator() end
---@param index integer
---@param count integer
---@return List_Transform
function List_Transform:GetRange(index, count) end
---@overload fun(self: List_Transform, item: Transform): integer
---@overload fun(self: List_Transform, item: Transform, index: integer): integer
---@param item Transform
---@param index integer
---@param count integer
---@return integer
function List_Transform:IndexOf(item, index, count) end
---@param index integer
---@param item Transform
function List_Transform:Insert(index, item) end
---@param index integer
---@param collection any
function List_Transform:InsertRange(index, collection) end
---@overload fun(self: List_Transform, item: Transform): integer
---@overload fun(self: List_Transform, item: Transform, index: integer): integer
---@param item Transform
---@param index integer
---@param count integer
---@return integer
function List_Transform:LastIndexOf(item, index, count) end
---@param item Transform
---@return boolean
function List_Transform:Remove(item) end
---@param match fun(obj: Transform): boolean
---@return integer
function List_Transform:RemoveAll(match) end
---@param index integer
function List_Transform:RemoveAt(index) end
---@param index integer
---@param count integer
function List_Transform:RemoveRange(index, count) end
---@overload fun(self: List_Transform)
---@param index integer
---@param count integer
function List_Transform:Reverse(index, count) end
---@param start integer
---@param length integer
---@return List_Transform
function List_Transform:Slice(start, length) end
---@overload fun(self: List_Transform)
---@overload fun(self: List_Transform, comparer: any)
---@overload fun(self: List_Transform, comparison: fun(x: Transform, y: Transform): integer)
---@param index integer
---@param count integer
---@param comparer any
function List_Transform:Sort(index, count, comparer) end
function List_Transform:TrimExcess() end
---@param match fun(obj: Transform): boolean
---@return boolean
function List_Transform:TrueForAll(match) end
---@overload fun(): List_Transform
---@overload fun(capacity: integer): List_Transform
---@param collection any
---@return List_Transform
function List_Transform.New(collection) end

---@class List_NameMapInfo
---@field [integer] NameMapInfo
---@field Capacity integer
---@field Count integer
List_NameMapInfo = {}
---@param item NameMapInfo
function List_NameMapInfo:Add(item) end
---@param collection any
function List_NameMapInfo:AddRange(collection) end
---@return any
function List_NameMapInfo:AsReadOnly() end
---@overload fun(self: List_NameMapInfo, item: NameMapInfo): integer
---@overload fun(self: List_NameMapInfo, item: NameMapInfo, comparer: any): integer
---@param index integer
---@param count integer
---@param item NameMapInfo
---@param comparer any
---@return integer
function List_NameMapInfo:BinarySearch(index, count, item, comparer) end
function List_NameMapInfo:Clear() end
---@param item NameMapInfo
---@return boolean
function List_NameMapInfo:Contains(item) end
---@param converter fun(input: NameMapInfo): BaseConfig
---@return any
function List_NameMapInfo:ConvertAll(converter) end
---@param capacity integer
---@return integer
function List_NameMapInfo:EnsureCapacity(capacity) end
---@param match fun(obj: NameMapInfo): boolean
---@return boolean
function List_NameMapInfo:Exists(match) end
---@param match fun(obj: NameMapInfo): boolean
---@return NameMapInfo
function List_NameMapInfo:Find(match) end
---@param match fun(obj: NameMapInfo): boolean
---@return List_NameMapInfo
function List_NameMapInfo:FindAll(match) end
---@overload fun(self: List_NameMapInfo, match: fun(obj: NameMapInfo): boolean): integer
---@overload fun(self: List_NameMapInfo, startIndex: integer, match: fun(obj: NameMapInfo): boolean): integer
---@param startIndex integer
---@param count integer
---@param match fun(obj: NameMapInfo): boolean
---@return integer
function List_NameMapInfo:FindIndex(startIndex, count, match) end
---@param match fun(obj: NameMapInfo): boolean
---@return NameMapInfo
function List_NameMapInfo:FindLast(match) end
---@overload fun(self: List_NameMapInfo, match: fun(obj: NameMapInfo): boolean): integer
---@overload fun(self: List_NameMapInfo, startIndex: integer, match: fun(obj: NameMapInfo): boolean): integer
---@param startIndex integer
---@param count integer
---@param match fun(obj: NameMapInfo): boolean
---@return integer
function List_NameMapInfo:FindLastIndex(startIndex, count, match) end
---@param action fun(obj: NameMapInfo)
function List_NameMapInfo:ForEach(action) end
---@return any
function List_NameMapInfo:GetEnumerator() end
---@param index integer
---@param count integer
---@return List_NameMapInfo
function List_NameMapInfo:GetRange(index, count) end
---@overload fun(self: List_NameMapInfo, item: NameMapInfo): integer
---@overload fun(self: List_NameMapInfo, item: NameMapInfo, index: integer): integer
---@param item NameMapInfo
---@param index integer
---@param count integer
---@return integer
function List_NameMapInfo:IndexOf(item, index, count) end
---@param index integer
---@param item NameMapInfo
function List_NameMapInfo:Insert(index, item) end
---@param index integer
---@param collection any
function List_NameMapInfo:InsertRange(index, collection) end
---@overload fun(self: List_NameMapInfo, item: NameMapInfo): integer
---@overload fun(self: List_NameMapInfo, item: NameMapInfo, index: integer): integer
---@param item NameMapInfo
---@param index integer
---@param count integer
---@return integer
function List_NameMapInfo:LastIndexOf(item, index, count) end
---@param item NameMapInfo
---@return boolean
function List_NameMapInfo:Remove(item) end
---@param match fun(obj: NameMapInfo): boolean
---@return integer
function List_NameMapInfo:RemoveAll(match) end
---@param index integer
function List_NameMapInfo:RemoveAt(index) end
---@param index integer
---@param count integer
function List_NameMapInfo:RemoveRange(index, count) end
---@overload fun(self: List_NameMapInfo)
---@param index integer
---@param count integer
function List_NameMapInfo:Reverse(index, count) end
---@param start integer
---@param length integer
---@return List_NameMapInfo
function List_NameMapInfo:Slice(start, length) end
---@overload fun(self: List_NameMapInfo)
---@overload fun(self: List_NameMapInfo, comparer: any)
---@overload fun(self: List_NameMapInfo, comparison: fun(x: NameMapInfo, y: NameMapInfo): integer)
---@param index integer
---@param count integer
---@param comparer any
function List_NameMapInfo:Sort(index, count, comparer) end
function List_NameMapInfo:TrimExcess() end
---@param match fun(obj: NameMapInfo): boolean
---@return boolean
function List_NameMapInfo:TrueForAll(match) end
---@overload fun(): List_NameMapInfo
---@overload fun(capacity: integer): List_NameMapInfo
---@param collection any
---@return List_NameMapInfo
function List_NameMapInfo.New(collection) end

---@class List_Single
---@field [integer] number
---@field Capacity integer
---@field Count integer
List_Single = {}
---@param item number
function List_Single:Add(item) end
---@param collection any
function List_Single:AddRange(collection) end
---@return any
function List_Single:AsReadOnly() end
---@overload fun(self: List_Single, item: number): integer
---@overload fun(self: List_Single, item: number, comparer: any): integer
---@param index integer
---@param count integer
---@param item number
---@param comparer any
---@return integer
function List_Single:BinarySearch(index, count, item, comparer) end
function List_Single:Clear() end
---@param item number
---@return boolean
function List_Single:Contains(item) end
---@param converter fun(input: number): BaseConfig
---@return any
function List_Single:ConvertAll(converter) end
---@param capacity integer
---@return integer
function List_Single:EnsureCapacity(capacity) end
---@param match fun(obj: number): boolean
---@return boolean
function List_Single:Exists(match) end
---@param match fun(obj: number): boolean
---@return number
function List_Single:Find(match) end
---@param match fun(obj: number): boolean
---@return List_Single
function List_Single:FindAll(match) end
---@overload fun(self: List_Single, match: fun(obj: number): boolean): integer
---@overload fun(self: List_Single, startIndex: integer, match: fun(obj: number): boolean): integer
---@param startIndex integer
---@param count integer
---@param match fun(obj: number): boolean
---@return integer
function List_Single:FindIndex(startIndex, count, match) end
---@param match fun(obj: number): boolean
---@return number
function List_Single:FindLast(match) end
---@overload fun(self: List_Single, match: fun(obj: number): boolean): integer
---@overload fun(self: List_Single, startIndex: integer, match: fun(obj: number): boolean): integer
---@param startIndex integer
---@param count integer
---@param match fun(obj: number): boolean
---@return integer
function List_Single:FindLastIndex(startIndex, count, match) end
---@param action fun(obj: number)
function List_Single:ForEach(action) end
---@return any
function List_Single:GetEnumerator() end
---@param index integer
---@param count integer
---@return List_Single
function List_Single:GetRange(index, count) end
---@overload fun(self: List_Single, item: number): integer
---@overload fun(self: List_Single, item: number, index: integer): integer
---@param item number
---@param index integer
---@param count integer
---@return integer
function List_Single:IndexOf(item, index, count) end
---@param index integer
---@param item number
function List_Single:Insert(index, item) end
---@param index integer
---@param collection any
function List_Single:InsertRange(index, collection) end
---@overload fun(self: List_Single, item: number): integer
---@overload fun(self: List_Single, item: number, index: integer): integer
---@param item number
---@param index integer
---@param count integer
---@return integer
function List_Single:LastIndexOf(item, index, count) end
---@param item number
---@return boolean
function List_Single:Remove(item) end
---@param match fun(obj: number): boolean
---@return integer
function List_Single:RemoveAll(match) end
---@param index integer
function List_Single:RemoveAt(index) end
---@param index integer
---@param count integer
function List_Single:RemoveRange(index, count) end
---@overload fun(self: List_Single)
---@param index integer
---@param count integer
function List_Single:Reverse(index, count) end
---@param start integer
---@param length integer
---@return List_Single
function List_Single:Slice(start, length) end
---@overload fun(self: List_Single)
---@overload fun(self: List_Single, comparer: any)
---@overload fun(self: List_Single, comparison: fun(x: number, y: number): integer)
---@param index integer
---@param count integer
---@param comparer any
function List_Single:Sort(index, count, comparer) end
function List_Single:TrimExcess() end
---@param match fun(obj: number): boolean
---@return boolean
function List_Single:TrueForAll(match) end
---@overload fun(): List_Single
---@overload fun(capacity: integer): List_Single
---@param collection any
---@return List_Single
function List_Single.New(collection) end

---@class List_Int32
---@field [integer] integer
---@field Capacity integer
---@field Count integer
List_Int32 = {}
---@param item integer
function List_Int32:Add(item) end
---@param collection any
function List_Int32:AddRange(collection) end
---@return any
function List_Int32:AsReadOnly() end
---@overload fun(self: List_Int32, item: integer): integer
---@overload fun(self: List_Int32, item: integer, comparer: any): integer
---@param index integer
---@param count integer
---@param item integer
---@param comparer any
---@return integer
function List_Int32:BinarySearch(index, count, item, comparer) end
function List_Int32:Clear() end
---@param item integer
---@return boolean
function List_Int32:Contains(item) end
---@param converter fun(input: integer): BaseConfig
---@return any
function List_Int32:ConvertAll(converter) end
---@param capacity integer
---@return integer
function List_Int32:EnsureCapacity(capacity) end
---@param match fun(obj: integer): boolean
---@return boolean
function List_Int32:Exists(match) end
---@param match fun(obj: integer): boolean
---@return integer
function List_Int32:Find(match) end
---@param match fun(obj: integer): boolean
---@return List_Int32
function List_Int32:FindAll(match) end
---@overload fun(self: List_Int32, match: fun(obj: integer): boolean): integer
---@overload fun(self: List_Int32, startIndex: integer, match: fun(obj: integer): boolean): integer
---@param startIndex integer
---@param count integer
---@param match fun(obj: integer): boolean
---@return integer
function List_Int32:FindIndex(startIndex, count, match) end
---@param match fun(obj: integer): boolean
---@return integer
function List_Int32:FindLast(match) end
---@overload fun(self: List_Int32, match: fun(obj: integer): boolean): integer
---@overload fun(self: List_Int32, startIndex: integer, match: fun(obj: integer): boolean): integer
---@param startIndex integer
---@param count integer
---@param match fun(obj: integer): boolean
---@return integer
function List_Int32:FindLastIndex(startIndex, count, match) end
---@param action fun(obj: integer)
function List_Int32:ForEach(action) end
---@return any
function List_Int32:GetEnumerator() end
---@param index integer
---@param count integer
---@return List_Int32
function List_Int32:GetRange(index, count) end
---@overload fun(self: List_Int32, item: integer): integer
---@overload fun(self: List_Int32, item: integer, index: integer): integer
---@param item integer
---@param index integer
---@param count integer
---@return integer
function List_Int32:IndexOf(item, index, count) end
---@param index integer
---@param item integer
function List_Int32:Insert(index, item) end
---@param index integer
---@param collection any
function List_Int32:InsertRange(index, collection) end
---@overload fun(self: List_Int32, item: integer): integer
---@overload fun(self: List_Int32, item: integer, index: integer): integer
---@param item integer
---@param index integer
---@param count integer
---@return integer
function List_Int32:LastIndexOf(item, index, count) end
---@param item integer
---@return boolean
function List_Int32:Remove(item) end
---@param match fun(obj: integer): boolean
---@return integer
function List_Int32:RemoveAll(match) end
---@param index integer
function List_Int32:RemoveAt(index) end
---@param index integer
---@param count integer
function List_Int32:RemoveRange(index, count) end
---@overload fun(self: List_Int32)
---@param index integer
---@param count integer
function List_Int32:Reverse(index, count) end
---@param start integer
---@param length integer
---@return List_Int32
function List_Int32:Slice(start, length) end
---@overload fun(self: List_Int32)
---@overload fun(self: List_Int32, comparer: any)
---@overload fun(self: List_Int32, comparison: fun(x: integer, y: integer): integer)
---@param index integer
---@param count integer
---@param comparer any
function List_Int32:Sort(index, count, comparer) end
function List_Int32:TrimExcess() end
---@param match fun(obj: integer): boolean
---@return boolean
function List_Int32:TrueForAll(match) end
---@overload fun(): List_Int32
---@overload fun(capacity: integer): List_Int32
---@param collection any
---@return List_Int32
function List_Int32.New(collection) end

---@class AudioClip
---@field Name string
---@field Data string
---@field Format integer
---@field Channels integer
---@field SampleRate integer
---@field FrameCount integer
---@field Length number
---@field DeviceHandle any
AudioClip = {}
---@param path string
---@return AudioClip
function AudioClip.Load(path) end
---@param name string
---@param bytes string
---@param source? string
---@return AudioClip
function AudioClip.FromBytes(name, bytes, source) end
---@param name string
---@param frequency number
---@param seconds number
---@param sampleRate? integer
---@param amplitude? number
---@return AudioClip
function AudioClip.CreateTone(name, frequency, seconds, sampleRate, amplitude) end
---@return string
function AudioClip:ToString() end

---@class AnimationClip
---@field Name string
---@field Bindings any
---@field Events any
---@field Loop boolean
---@field Length number
AnimationClip = {}
---@param path string
---@param property integer
---@param curve any
---@return AnimationClip
function AnimationClip:Add(path, property, curve) end
---@param time number
---@param name string
---@return AnimationClip
function AnimationClip:AddEvent(time, name) end
---@return string
function AnimationClip:ToString() end
---@param name string
---@return AnimationClip
function AnimationClip.New(name) end

---@class AnimatorController
---@field Name string
---@field Clips any
---@field DefaultClip string
AnimatorController = {}
---@return string
function AnimatorController:ToString() end
---@param name string
---@param clips any
---@param defaultClip? string
---@return AnimatorController
function AnimatorController.New(name, clips, defaultClip) end

---@class Material
---@field Name string
---@field Shader integer
---@field Color Color32
---@field MainTexture Texture
---@field Transparent boolean
---@field Cull integer
Material = {}
---@param name string
---@param value number
function Material:SetFloat(name, value) end
---@param name string
---@param fallback? number
---@return number
function Material:GetFloat(name, fallback) end
---@param name string
---@return boolean
function Material:HasFloat(name) end
---@return Material
function Material:Clone() end
---@return string
function Material:ToString() end
---@param name string
---@param shader? integer
---@return Material
function Material.New(name, shader) end

---@class Mesh
---@field Version integer
---@field Name string
---@field Data any
---@field BoundsMin Vector3
---@field BoundsMax Vector3
---@field BoundsCenter Vector3
---@field DeviceHandle any
Mesh = {}
function Mesh:MarkVerticesChanged() end
---@param name? string
---@return Mesh
function Mesh:Clone(name) end
---@param name? string
---@param size? number
---@return Mesh
function Mesh.CreateQuad(name, size) end
---@param name? string
---@param size? number
---@return Mesh
function Mesh.CreateCube(name, size) end
---@param name string
---@param data any
---@return Mesh
function Mesh.New(name, data) end

---@class Texture
---@field Name string
---@field Width integer
---@field Height integer
---@field Filter integer
---@field DeviceHandle any
---@field FlipsVertically boolean
Texture = {}
---@return string
function Texture:ToString() end

---@class GameHost
---@field Settings any
---@field Time FrameTime
---@field Log EngineLog
---@field Behaviours any
---@field Routines any
---@field Scenes SceneManager
---@field BuiltinResources any
---@field Bundles any
---@field Input InputState
---@field Screen ScreenInfo
---@field Application ApplicationInfo
---@field PlayerSettings PlayerSettings
---@field Clipboard any
---@field TimeProvider any
---@field Web any
---@field Reachability integer
---@field Graphics any
---@field Audio any
---@field Colliders ColliderSystem
---@field TargetFrameRate integer
---@field MainThreadId integer
---@field IsMainThread boolean
---@field UsesManualClock boolean
---@field ShouldStop boolean
GameHost = {}
---@param name string
---@param parent? SceneObject
---@return SceneObject
function GameHost:CreateObject(name, parent) end
---@overload fun(self: GameHost, obj: SceneObject)
---@param component Component
function GameHost:Destroy(component) end
---@param obj SceneObject
function GameHost:DestroyNow(obj) end
---@param action fun()
function GameHost:AtEndOfFrame(action) end
---@param action fun()
function GameHost:Post(action) end
---@param routine any
---@return any
function GameHost:StartRoutine(routine) end
---@param value boolean
function GameHost:SetApplicationPaused(value) end
---@param backend any
---@param clock any
---@param settings? any
---@return GameHost
function GameHost.New(backend, clock, settings) end
---@param value fun(obj: GameHost)
function GameHost:add_FrameEnded(value) end
---@param value fun(obj: GameHost)
function GameHost:remove_FrameEnded(value) end

---@class Gyroscope
---@field Enabled boolean
---@field Attitude Quaternion
---@field Gravity Vector3
---@field RotationRate Vector3
---@field Pitch number
---@field Roll number
Gyroscope = {}
---@param pitchDegrees number
---@param rollDegrees number
---@param deltaTime number
function Gyroscope:SetTilt(pitchDegrees, rollDegrees, deltaTime) end
---@return Gyroscope
function Gyroscope.New() end

---@class InputState
---@field Settings any
---@field PointerPosition Vector2
---@field PointerDelta Vector2
---@field ScrollDelta number
---@field Touches any
---@field HasFocus boolean
---@field SupportsGyroscope boolean
---@field Gyroscope Gyroscope
---@field Acceleration Vector3
---@field FrameDeltaTime number
---@field TypedText string
---@field AnyKey boolean
---@field AnyKeyDown boolean
---@field AnyMouseButton boolean
---@field AnyMouseButtonDown boolean
---@field AnyMouseButtonUp boolean
InputState = {}
---@param key integer
---@return boolean
function InputState:GetKey(key) end
---@param key integer
---@return boolean
function InputState:GetKeyDown(key) end
---@param key integer
---@return boolean
function InputState:GetKeyUp(key) end
---@param button integer
---@return boolean
function InputState:GetMouseButton(button) end
---@param button integer
---@return boolean
function InputState:GetMouseButtonDown(button) end
---@param button integer
---@return boolean
function InputState:GetMouseButtonUp(button) end
---@param name string
---@return number
function InputState:GetAxis(name) end
---@param source any
function InputState:AddSource(source) end
---@param source any
function InputState:RemoveSource(source) end
---@param position Vector2
function InputState:SetPointer(position) end
---@param button integer
function InputState:PressButton(button) end
---@param button integer
function InputState:ReleaseButton(button) end
---@param key integer
function InputState:PressKey(key) end
---@param key integer
function InputState:ReleaseKey(key) end
---@param delta number
function InputState:AddScroll(delta) end
---@param text string
function InputState:AddTypedText(text) end
---@param touch Touch
function InputState:SetTouch(touch) end
---@param fingerId integer
---@return boolean
---@return Touch
function InputState:TryGetTouch(fingerId) end
---@param focused boolean
function InputState:SetFocus(focused) end
---@param settings? any
---@return InputState
function InputState.New(settings) end

---@class ColliderSystem
---@field Colliders2D any
---@field Boxes any
ColliderSystem = {}
---@param point Vector2
---@return Collider2D
function ColliderSystem:OverlapPoint(point) end
---@param ray Ray
---@param maxDistance number
---@return boolean
---@return RaycastHit
function ColliderSystem:Raycast(ray, maxDistance) end
---@return ColliderSystem
function ColliderSystem.New() end

---@class ApplicationInfo
---@field Platform integer
---@field Version string
---@field InstallDirectory string
---@field DataDirectory string
---@field IsMobile boolean
---@field QuitRequested boolean
---@field OpenedUrls any
ApplicationInfo = {}
function ApplicationInfo:Quit() end
---@param url string
function ApplicationInfo:OpenUrl(url) end
---@param applicationName string
---@return string
function ApplicationInfo.DefaultDataDirectory(applicationName) end
---@param platform integer
---@param version string
---@param installDirectory string
---@param dataDirectory string
---@return ApplicationInfo
function ApplicationInfo.New(platform, version, installDirectory, dataDirectory) end

---@class EngineLog
---@field Enabled boolean
EngineLog = {}
---@param sink any
function EngineLog:AddSink(sink) end
---@param sink any
function EngineLog:RemoveSink(sink) end
---@param severity integer
---@param message string
---@param context? any
function EngineLog:Write(severity, message, context) end
---@param message string
---@param context? any
function EngineLog:Info(message, context) end
---@param message string
---@param context? any
function EngineLog:Warning(message, context) end
---@param message string
---@param context? any
function EngineLog:Error(message, context) end
---@param exception any
---@param context? any
function EngineLog:Exception(exception, context) end
---@return EngineLog
function EngineLog.New() end

---@class PlayerSettings
---@field FilePath string
PlayerSettings = {}
---@param key string
---@return boolean
function PlayerSettings:HasKey(key) end
---@param key string
---@param defaultValue? integer
---@return integer
function PlayerSettings:GetInt(key, defaultValue) end
---@param key string
---@param defaultValue? number
---@return number
function PlayerSettings:GetFloat(key, defaultValue) end
---@param key string
---@param defaultValue? string
---@return string
function PlayerSettings:GetString(key, defaultValue) end
---@param key string
---@param value integer
function PlayerSettings:SetInt(key, value) end
---@param key string
---@param value number
function PlayerSettings:SetFloat(key, value) end
---@param key string
---@param value string
function PlayerSettings:SetString(key, value) end
---@param key string
function PlayerSettings:DeleteKey(key) end
function PlayerSettings:DeleteAll() end
function PlayerSettings:Save() end
---@param filePath string
---@param log EngineLog
---@return PlayerSettings
function PlayerSettings.New(filePath, log) end

---@class ScreenInfo
---@field Width integer
---@field Height integer
---@field Dpi number
---@field SleepTimeout integer
---@field NeverSleep integer
ScreenInfo = {}
---@param width integer
---@param height integer
function ScreenInfo:SetSize(width, height) end
---@return ScreenInfo
function ScreenInfo.New() end
---@param value fun(arg1: integer, arg2: integer)
function ScreenInfo:add_Resized(value) end
---@param value fun(arg1: integer, arg2: integer)
function ScreenInfo:remove_Resized(value) end

---@class SystemInfo
---@field SystemMemorySize integer
SystemInfo = {}
---@param meminfo string
---@return integer?
function SystemInfo.ParseMemTotalMegabytes(meminfo) end

---@class AsyncOperation
---@field IsDone boolean
---@field Progress number
AsyncOperation = {}
---@param value number
function AsyncOperation:ReportProgress(value) end
function AsyncOperation:Complete() end
---@return AsyncOperation
function AsyncOperation.New() end
---@param value fun(obj: AsyncOperation)
function AsyncOperation:add_Completed(value) end
---@param value fun(obj: AsyncOperation)
function AsyncOperation:remove_Completed(value) end

---@class WaitForSeconds
---@field Seconds number
WaitForSeconds = {}
---@param seconds number
---@return WaitForSeconds
function WaitForSeconds.New(seconds) end

---@class Component
---@field SceneObject SceneObject
---@field Transform Transform
---@field Host GameHost
---@field IsDestroyed boolean
---@field IsDestroyRequested boolean
---@field Name string
Component = {}
---@return BaseConfig
function Component:GetComponent() end
---@return string
function Component:ToString() end

---@class Scene
---@field Host GameHost
---@field Name string
---@field RootObjects any
---@field IsLoaded boolean
Scene = {}
---@param name string
---@return SceneObject
function Scene:CreateObject(name) end
---@param path string
---@return SceneObject
function Scene:Find(path) end
---@return string
function Scene:ToString() end

---@class SceneManager
---@field Persistent Scene
---@field Active Scene
---@field Loaded any
SceneManager = {}
---@param sceneName string
---@param build fun(obj: Scene)
function SceneManager:Register(sceneName, build) end
---@param source any
function SceneManager:AddSource(source) end
---@param sceneName string
---@return boolean
function SceneManager:CanLoad(sceneName) end
---@param sceneName string
---@param mode? integer
---@return AsyncOperation
function SceneManager:LoadScene(sceneName, mode) end
---@param root SceneObject
function SceneManager:MoveToPersistent(root) end
---@param nameOrPath string
---@return SceneObject
function SceneManager:Find(nameOrPath) end
---@param tag string
---@return SceneObject
function SceneManager:FindWithTag(tag) end
---@return any
function SceneManager:AllRoots() end
---@param value fun(obj: Scene)
function SceneManager:add_SceneLoaded(value) end
---@param value fun(obj: Scene)
function SceneManager:remove_SceneLoaded(value) end

---@class SceneObject
---@field Host GameHost
---@field Name string
---@field Transform Transform
---@field OwnerScene Scene
---@field Parent SceneObject
---@field Children any
---@field Components any
---@field ActiveSelf boolean
---@field ActiveInHierarchy boolean
---@field Layer integer
---@field Tag string
---@field IsDestroyed boolean
---@field IsDestroyRequested boolean
---@field Path string
SceneObject = {}
---@param value boolean
function SceneObject:SetActive(value) end
---@overload fun(self: SceneObject, newParent: SceneObject)
---@param newParent SceneObject
---@param worldPositionStays boolean
function SceneObject:SetParent(newParent, worldPositionStays) end
---@overload fun(self: SceneObject, component: Component): Component
---@return Launch
function SceneObject:AddComponent() end
---@overload fun(self: SceneObject, type: table): Component
---@return BaseConfig
function SceneObject:GetComponent() end
---@param includeInactive? boolean
---@return BaseConfig
function SceneObject:GetComponentInChildren(includeInactive) end
---@param includeInactive? boolean
---@return any
function SceneObject:GetComponentsInChildren(includeInactive) end
---@param path string
---@return SceneObject
function SceneObject:Find(path) end
---@param newLayer integer
function SceneObject:SetLayerRecursively(newLayer) end
---@return string
function SceneObject:ToString() end

---@class Transform
---@field SceneObject SceneObject
---@field Parent Transform
---@field LocalPosition Vector3
---@field LocalRotation Quaternion
---@field LocalScale Vector3
---@field LocalEulerAngles Vector3
---@field LocalMatrix Matrix4x4
---@field LocalToWorldMatrix Matrix4x4
---@field WorldToLocalMatrix Matrix4x4
---@field Position Vector3
---@field Rotation Quaternion
---@field EulerAngles Vector3
---@field LossyScale Vector3
---@field Forward Vector3
---@field Right Vector3
---@field Up Vector3
Transform = {}
---@param local_ Vector3
---@return Vector3
function Transform:TransformPoint(local_) end
---@param world Vector3
---@return Vector3
function Transform:InverseTransformPoint(world) end

---@class TimelineTrack
---@field Name string
---@field Kind integer
---@field Clips any
TimelineTrack = {}
---@param time number
---@return any
function TimelineTrack:ClipAt(time) end
---@param name string
---@param kind integer
---@param clips any
---@return TimelineTrack
function TimelineTrack.New(name, kind, clips) end

---@class FrameTime
---@field DeltaTime number
---@field UnscaledDeltaTime number
---@field Time number
---@field UnscaledTime number
---@field FrameCount integer
---@field FixedDeltaTime number
---@field TimeScale number
---@field InFixedStep boolean
FrameTime = {}
---@return FrameTime
function FrameTime.New() end

---@class Debugger
---@field Mask integer
Debugger = {}
---@overload fun(level: integer, methods: any)
---@param level integer
---@param methods any
function Debugger.SetDebugLevel(level, methods) end
---@param method integer
---@return boolean
function Debugger.CheckNeedDebug(method) end
---@overload fun(message: any)
---@param message any
---@param context any
function Debugger.Log(message, context) end
---@overload fun(format: string, ...: any[])
---@param context any
---@param format string
---@param ... any
function Debugger.LogFormat(context, format, ...) end
---@overload fun(message: any)
---@param message any
---@param context any
function Debugger.LogError(message, context) end
---@overload fun(format: string, ...: any[])
---@param context any
---@param format string
---@param ... any
function Debugger.LogErrorFormat(context, format, ...) end
---@overload fun(exception: any)
---@param exception any
---@param context any
function Debugger.LogException(exception, context) end
---@overload fun(message: any)
---@param message any
---@param context any
function Debugger.LogWarning(message, context) end
---@overload fun(format: string, ...: any[])
---@param context any
---@param format string
---@param ... any
function Debugger.LogWarningFormat(context, format, ...) end
---@overload fun(condition: boolean)
---@overload fun(condition: boolean, message: string)
---@overload fun(condition: boolean, context: SceneObject)
---@overload fun(condition: boolean, message: any)
---@overload fun(condition: boolean, message: string, context: any)
---@param condition boolean
---@param message any
---@param context any
function Debugger.Assert(condition, message, context) end
---@overload fun(condition: boolean, format: string, ...: any[])
---@param condition boolean
---@param context any
---@param format string
---@param ... any
function Debugger.AssertFormat(condition, context, format, ...) end
---@overload fun(message: any)
---@param message any
---@param context any
function Debugger.LogAssertion(message, context) end

---@class IdAssginer
---@field Default_ID_Begin integer
IdAssginer = {}
---@param type integer
---@return integer
function IdAssginer.getId(type) end
---@param id integer
---@return integer
function IdAssginer.KindOf(id) end

---@class RuntimeHost
---@field Current GameHost
---@field IsAttached boolean
---@field Log EngineLog
---@field Ui any
---@field HasUi boolean
RuntimeHost = {}

---@class FileUtils
---@field AssetsJarFile any
---@field TEMPBUFFER string
FileUtils = {}
---@overload fun(fullPath: string): any
---@param fullPath string
---@return any
---@return integer
function FileUtils.OpenFileStream(fullPath) end
---@param fullPath string
---@return any
function FileUtils.OpenFileWithMemoryStream(fullPath) end
---@param finalFullPath string
---@return boolean
function FileUtils.Exist(finalFullPath) end
---@param stream any
---@param length integer
---@return any
---@return string
function FileUtils.ReadToBytes(stream, length) end
---@param filePath string
---@return string
---@return integer
function FileUtils.OpenFile(filePath) end
---@param dirName string
---@return boolean
function FileUtils.CreateDirectory(dirName) end
---@param path string
---@return boolean
function FileUtils.CreateFolder(path) end
---@param path string
---@param filter fun(arg: string): boolean
---@param recursive boolean
---@return any
function FileUtils.GetFileList(path, filter, recursive) end
---@param path string
---@param filter fun(arg: string): boolean
---@param recursive boolean
---@return any
function FileUtils.GetDirectoryList(path, filter, recursive) end
---@param file string
---@param content string
function FileUtils.SaveStringFile(file, content) end
---@param file string
---@param bytes string
function FileUtils.SaveByteFile(file, bytes) end
---@param from string
---@param to string
---@return boolean
function FileUtils.rname(from, to) end
---@param dirName string
---@param delSelf boolean
---@return boolean
function FileUtils.RemoveTree(dirName, delSelf) end
---@param init string
---@return string
function FileUtils.StandardisePath(init) end
---@param dirName string
---@param walker any
function FileUtils.WalkTree(dirName, walker) end

---@class IOTools
---@field PlatformFolderName string
---@field abSuffix string
---@field PackageFolderName string
---@field PackageArchiveName string
---@field ResVersionFileName string
---@field packageResBasePath string
---@field packageResBaseWWWPath string
---@field updateResBasePath string
IOTools = {}
function IOTools.Init() end
---@param resName string
---@return string
function IOTools.GetPackageResPath(resName) end
---@param resName string
---@return string
function IOTools.GetPackageResWWWPath(resName) end
---@return string
function IOTools.GetUpdateBasePath() end
---@param resName string
---@param addSuffix string
---@return string
function IOTools.getUpdateResPath(resName, addSuffix) end
---@param name string
---@param addSuffix string
---@param haveSuffix boolean
---@return boolean
function IOTools.IsResInUpdateDir(name, addSuffix, haveSuffix) end
---@param name string
---@param fromPackage boolean
---@return string
function IOTools.GetResFileData(name, fromPackage) end
---@param name string
---@return string
function IOTools.GetResFileDataFromUpdateDir(name) end
---@param name string
---@return integer
function IOTools.GetResFileLength(name) end
---@param name string
---@param fromPackage boolean
---@return string
function IOTools.GetResFileString(name, fromPackage) end
---@param name string
---@return string
function IOTools.GetPackageFileData(name) end
function IOTools.ClearUpdateRes() end
---@param name string
---@param data string
function IOTools.writeFileToUpdateDir(name, data) end
---@param name string
---@param text string
function IOTools.writeStringToUpdateDir(name, text) end
---@param name string
function IOTools.DeleteFileFromUpdateDir(name) end
---@param dir string
---@param recursive boolean
function IOTools.DeleteAllFiles(dir, recursive) end
---@param dir string
---@param fileName string
---@return boolean
function IOTools.ExistSameNameFile(dir, fileName) end
---@param originDic string
---@param desDic string
---@param clearDesDicFirst boolean
function IOTools.MoveFiles(originDic, desDic, clearDesDicFirst) end

---@class VideoManager
---@field Instance VideoManager
---@field _rtInfos any
---@field _clips any
VideoManager = {}
---@param videoName string
function VideoManager:PreLoadVideo(videoName) end
---@param loader UiLoader
---@param videoName string
---@param callBack fun()
---@param startPlay fun()
---@param loop boolean
function VideoManager:PlayVideo(loader, videoName, callBack, startPlay, loop) end
---@param loader UiLoader
---@param runCallback boolean
function VideoManager:StopVideo(loader, runCallback) end
---@return VideoManager
function VideoManager.New() end

---@class Asset
---@field ReferenceCount integer
---@field ResState integer
---@field onCmp any
---@field name string
---@field onLoadError fun()
---@field asyncCoroId integer
Asset = {}
---@return any
function Asset:GetMainAsset() end
function Asset:Load() end
function Asset:Unload() end
function Asset:AddRef() end
function Asset:RemoveRef() end
function Asset:AsyncLoad() end
---@overload fun(self: Asset, f: fun(obj: Asset))
---@param f fun(obj: any)
function Asset:AddCompleteTask(f) end
---@param action fun()
function Asset:AddLoadErrorTask(action) end
---@return AssetManager
function Asset:GetCreator() end
---@return string
function Asset:ToString() end

---@class AssetManager
---@field AssetCount integer
AssetManager = {}
---@param t integer
---@param resMgr AssetManager
function AssetManager.AddResourceMgr(t, resMgr) end
---@param t integer
---@return AssetManager
function AssetManager.getResourceMgr(t) end
---@param name string
---@return string
function AssetManager.KeyOf(name) end
---@return string
function AssetManager.ShowAllAsset() end
function AssetManager.RemoveAllAsset() end
function AssetManager.UnloadAllUnusedAsset() end
---@param name string
---@return Asset
function AssetManager:getOrCreateResourceRefObj(name) end
---@param name string
---@return Asset
function AssetManager:GetAsset(name) end
---@param name string
---@return Asset
function AssetManager:Load(name) end
---@overload fun(self: AssetManager, name: string, onLoadComplete: fun(obj: Asset)): Asset
---@overload fun(self: AssetManager, name: string, onLoadComplete: fun(obj: any)): Asset
---@param name string
---@param onLoadComplete fun(obj: Asset)
---@param onLoadError fun()
---@return Asset
function AssetManager:AsyncLoad(name, onLoadComplete, onLoadError) end
---@param name string
function AssetManager:addRef(name) end
---@param name string
function AssetManager:RemoveRef(name) end
---@param name string
---@return integer
function AssetManager:GetRefCount(name) end
---@param name string
function AssetManager:Unload(name) end
---@param name string
---@return boolean
function AssetManager:IsAssetLoaded(name) end
function AssetManager:UnloadUnreferencedResources() end
---@return AssetManager
function AssetManager.New() end

---@class ObjectPoolManager
---@field pool any
---@field templates any
ObjectPoolManager = {}
---@return ObjectPoolManager
function ObjectPoolManager.GetInstance() end
---@param objName string
---@param resType string
---@return SceneObject
function ObjectPoolManager:GetObj(objName, resType) end
---@param obj SceneObject
function ObjectPoolManager:RecycleObj(obj) end
---@param notClearAssets boolean
function ObjectPoolManager:ClearPool(notClearAssets) end
---@return ObjectPoolManager
function ObjectPoolManager.New() end

---@class ResHelper
---@field CacheParent Transform
---@field CardSkeletonPrefix string
---@field CardShowSkeletonPrefix string
---@field skeletonPools any
---@field showSkeletonPools any
---@field modelPools any
---@field effectPools any
---@field permanentResNameList any
---@field SkillEffectCameraName string
ResHelper = {}
---@param memoryMegabytes integer
---@return integer
function ResHelper.EffectCacheNames(memoryMegabytes) end
---@overload fun()
---@param memoryMegabytes integer
function ResHelper.InitObjectCache(memoryMegabytes) end
---@param name string
---@return SceneObject
function ResHelper.LoadModel(name) end
---@param name string
---@param onCmp fun(obj: any)
function ResHelper.AsyncLoadModel(name, onCmp) end
---@param name string
---@return SceneObject
function ResHelper.LoadEffect(name) end
---@param name string
---@param onCmp fun(obj: any)
function ResHelper.AsyncLoadEffect(name, onCmp) end
---@param name string
---@return any
function ResHelper.LoadVideo(name) end
---@param name string
---@param onCmp fun(obj: any)
function ResHelper.AsyncLoadVideo(name, onCmp) end
---@param video any
function ResHelper.UnloadVideo(video) end
---@param name string
function ResHelper.PlaySound(name) end
---@param name string
function ResHelper.PlayBGM(name) end
---@param name string
---@return any
function ResHelper.LoadTexture(name) end
---@param name string
---@param onProcessUpdate fun(obj: number)
---@param OnComplete fun()
---@param mode integer
function ResHelper.LoadScene(name, onProcessUpdate, OnComplete, mode) end
---@param texture any
function ResHelper.UnloadTexture(texture) end
---@param name string
---@return SceneObject
function ResHelper.InstantiateModel(name) end
---@param name string
---@return SceneObject
function ResHelper.InstantiateEffect(name) end
---@param name string
---@param check fun(name: string): boolean
---@param omComplete fun(obj: SceneObject)
function ResHelper.AsyncInstantiateModel(name, check, omComplete) end
---@param name string
---@param check fun(name: string): boolean
---@param omComplete fun(obj: SceneObject)
function ResHelper.AsyncInstantiateEffect(name, check, omComplete) end
---@param gobj SceneObject
---@param isCache boolean
---@return SceneObject
function ResHelper.DestroySceneObject(gobj, isCache) end
---@param force boolean
function ResHelper.ClearModel(force) end
---@param force boolean
function ResHelper.ClearEffect(force) end
function ResHelper.ClearAllCache() end
---@param name string
---@return boolean
function ResHelper.IsPermanentRes(name) end
---@param name string
function ResHelper.AddPermanentRes(name) end
function ResHelper.ClearPermanentResList() end
function ResHelper.LoadCommon() end
---@param name string
---@return any
function ResHelper.isLoad(name) end
function ResHelper.UnloadAllAsset() end
---@param gobj SceneObject
---@param order integer
function ResHelper.SetRenderOrder(gobj, order) end
function ResHelper.ReleaseAllForRestart() end
---@param value fun(obj: string)
function ResHelper.add_SkeletonDataDropped(value) end
---@param value fun(obj: string)
function ResHelper.remove_SkeletonDataDropped(value) end

---@class LuaUtil
---@field CameraRigFloor number
LuaUtil = {}
---@param go SceneObject
---@return Vector3
function LuaUtil.GetGOLocalPos(go) end
---@param go SceneObject
---@return Vector3
function LuaUtil.GetGOPos(go) end
---@overload fun(go: SceneObject, go2: SceneObject)
---@overload fun(go: SceneObject, pos: Vector3)
---@param go SceneObject
---@param x number
---@param y number
---@param z number
function LuaUtil.SetGOLocalPos(go, x, y, z) end
---@param go SceneObject
---@param x number
---@param y number
---@param z number
function LuaUtil.MoveGoLocalPos(go, x, y, z) end
---@param go SceneObject
---@param x number
---@param y number
---@param z number
function LuaUtil.SetGOPos(go, x, y, z) end
---@param go SceneObject
---@param x number
---@param y number
---@param z number
---@param isRelative boolean
function LuaUtil.SetGOScale(go, x, y, z, isRelative) end
---@param go SceneObject
---@param x number
---@param y number
---@param z number
function LuaUtil.SetGOLocalEuler(go, x, y, z) end
---@param go SceneObject
---@param x number
---@param y number
---@param z number
function LuaUtil.SetGOWorldEuler(go, x, y, z) end
---@param go UiObject
---@param x number
---@param y number
---@param z number
function LuaUtil.SetGOAnchorPosition3D(go, x, y, z) end
---@param child SceneObject
---@param parent SceneObject
function LuaUtil.SetParent(child, parent) end
---@param go UiObject
---@param r integer
---@param g integer
---@param b integer
---@param a integer
function LuaUtil.SetColor(go, r, g, b, a) end
---@param go UiObject
---@param content string
function LuaUtil.SetText(go, content) end
---@param go UiObject
---@param sprite any
function LuaUtil.SetSprite(go, sprite) end
---@param go UiObject
---@param width number
---@param height number
function LuaUtil.SetGOSizeDelta(go, width, height) end
---@param go UiObject
---@param minX number
---@param minY number
---@param maxX number
---@param maxY number
function LuaUtil.SetAnchor(go, minX, minY, maxX, maxY) end
---@param go UiObject
---@param x number
---@param y number
function LuaUtil.SetPivot(go, x, y) end
---@param go UiObject
---@param offx number
---@param offy number
---@param width number
---@param height number
function LuaUtil.SetRawImgRect(go, offx, offy, width, height) end
---@param go UiObject
---@return RectangleF
function LuaUtil.GetRawImgUVRect(go) end
---@param obj UiObject
---@param top number
---@param bottom number
---@param left number
---@param right number
function LuaUtil.SetUINotch(obj, top, bottom, left, right) end
---@param anim Animator
---@param controllerPath string
function LuaUtil.SetAnimatorController(anim, controllerPath) end
---@param go SceneObject
---@param sx number
---@param sy number
---@param sz number
---@param dx number
---@param dy number
---@param dz number
---@param progress number
function LuaUtil.LerpLocalPos(go, sx, sy, sz, dx, dy, dz, progress) end
---@param go SceneObject
---@param sx number
---@param sy number
---@param sz number
---@param dx number
---@param dy number
---@param dz number
---@param progress number
function LuaUtil.LerpPos(go, sx, sy, sz, dx, dy, dz, progress) end
---@param x number
---@param y number
---@param z number
---@return Vector3
function LuaUtil.Vector3(x, y, z) end
---@overload fun(go: UiObject): number
---@param rect RectangleF
---@return number
function LuaUtil.GetRectWidth(rect) end
---@overload fun(go: UiObject): number
---@param rect RectangleF
---@return number
function LuaUtil.GetRectHeight(rect) end
---@param go UiObject
---@return number
function LuaUtil.GetGORectX(go) end
---@param go UiObject
---@return number
function LuaUtil.GetGORectY(go) end
---@param go UiObject
---@return number
function LuaUtil.GetGORectWidth(go) end
---@param go UiObject
---@return number
function LuaUtil.GetGORectHeight(go) end
---@param go UiObject
---@return RectangleF
function LuaUtil.GetRect(go) end
---@param rect RectangleF
---@return number
function LuaUtil.GetRectX(rect) end
---@param rect RectangleF
---@return number
function LuaUtil.GetRectY(rect) end
---@param rootObj UiObject
---@param r number
---@param g number
---@param b number
---@param a number
function LuaUtil.ChangeAllGraphicColor(rootObj, r, g, b, a) end
---@param rootObj UiObject
function LuaUtil.resetAllGraphicColor(rootObj) end
---@param obj SceneObject
---@return AudioSource
function LuaUtil.AddNewAudioSource(obj) end
---@param child Transform
---@param root Transform
---@return string
function LuaUtil.GetChildFullNamePath(child, root) end
---@overload fun(rootObj: SceneObject): List_NameMapInfo
---@param root Transform
---@return List_NameMapInfo
function LuaUtil.GenAllChildInfo(root) end
---@param rootObj SceneObject
---@param keepObj SceneObject
function LuaUtil.RemoveAllChildren(rootObj, keepObj) end
---@param obj SceneObject
---@param baseOrder integer
---@param force boolean
function LuaUtil.SetChildrenOrderInLayer(obj, baseOrder, force) end
---@param camera Camera
---@param destPosition Vector3
---@param moveTime number
---@param moveType integer
---@param callBack fun()
---@param isRelative boolean
---@return integer
function LuaUtil.CameraMove(camera, destPosition, moveTime, moveType, callBack, isRelative) end
---@param trans Transform
---@param targetLayer string
---@param force boolean
function LuaUtil.ChangeLayer(trans, targetLayer, force) end
---@param count integer
---@return List_Vector3
function LuaUtil.getVector3List(count) end
---@param go UiObject
---@return boolean
function LuaUtil.isClickSceneObject(go) end
---@param obj SceneObject
---@return number
function LuaUtil.ParticleSystemLength(obj) end
function LuaUtil.Vibrate() end
function LuaUtil.CameraShake() end
---@param content string
function LuaUtil.ShowConfigErrorTips(content) end

---@class NameMapInfo
---@field path string
---@field sceneObject SceneObject
NameMapInfo = {}

---@class SceneObjectExtension
SceneObjectExtension = {}
---@overload fun(go: SceneObject, componentType: table): Component
---@param go SceneObject
---@return Launch
function SceneObjectExtension.GetOrAddComponent(go) end
---@param go SceneObject
---@return Launch
function SceneObjectExtension.GetComponent(go) end
---@param go SceneObject
---@return BaseConfig
function SceneObjectExtension.GetInterface(go) end
---@param go SceneObject
---@return any
function SceneObjectExtension.GetInterfaces(go) end
---@param obj SceneObject
---@return List_SceneObject
function SceneObjectExtension.GetChilds(obj) end
---@param go SceneObject
function SceneObjectExtension.RemoveComponent(go) end
---@param obj SceneObject
---@param layerName string
---@param isCycle boolean
function SceneObjectExtension.SetLayer(obj, layerName, isCycle) end

---@class SkeletonAnimationUtil
SkeletonAnimationUtil = {}
---@param sa SceneObject
---@param track integer
---@param animName string
---@param is_loop boolean
---@param onComplete fun(obj: TrackEntry)
---@param updateNow boolean
---@param mixDuration string
---@param timeScale number
---@return TrackEntry
function SkeletonAnimationUtil.SetAnimation(sa, track, animName, is_loop, onComplete, updateNow, mixDuration, timeScale) end
---@param sa SceneObject
---@param track integer
---@param animName string
---@param is_loop boolean
---@param delay integer
---@param onComplete fun(obj: TrackEntry)
---@return TrackEntry
function SkeletonAnimationUtil.AddAnimation(sa, track, animName, is_loop, delay, onComplete) end
---@param trackEntry TrackEntry
function SkeletonAnimationUtil.OnComplete(trackEntry) end
---@param sa SceneObject
function SkeletonAnimationUtil.AddCompleteEvent(sa) end
---@param sa SceneObject
function SkeletonAnimationUtil.RemoveCompleteEvent(sa) end
---@param sa SceneObject
---@param eventCallBack fun(arg1: TrackEntry, arg2: SkeletonEvent)
function SkeletonAnimationUtil.AddEvent(sa, eventCallBack) end
---@param sa SceneObject
---@param eventCallBack fun(arg1: TrackEntry, arg2: SkeletonEvent)
function SkeletonAnimationUtil.RemoveEvent(sa, eventCallBack) end
---@param sa SceneObject
function SkeletonAnimationUtil.ClearAllEvent(sa) end
---@param go SceneObject
---@param skin string
function SkeletonAnimationUtil.SetSkin(go, skin) end
---@param go SceneObject
---@param expression string
function SkeletonAnimationUtil.SetExpression(go, expression) end
---@param go SceneObject
function SkeletonAnimationUtil.RemoveExpression(go) end
---@overload fun(trackEntry: TrackEntry, time: number, skipEvents: boolean, stop: boolean): TrackEntry
---@param sa SceneObject
---@param trackNumber integer
---@param time number
---@param skipEvents boolean
---@param stop boolean
---@return TrackEntry
function SkeletonAnimationUtil.JumpToTime(sa, trackNumber, time, skipEvents, stop) end
---@param obj SceneObject
---@return SkeletonPlayer
function SkeletonAnimationUtil.GetSkeletonAnimation(obj) end
---@param obj SceneObject
---@return Renderer
function SkeletonAnimationUtil.GetSkeletonRender(obj) end
---@param sa SceneObject
---@param flipX boolean
---@param flipY boolean
function SkeletonAnimationUtil.SetFlip(sa, flipX, flipY) end
---@param sa SceneObject
---@param event_name string
---@param state_name string
---@return integer
function SkeletonAnimationUtil.GetEventCount(sa, event_name, state_name) end
---@param sa SceneObject
---@param event_name string
---@param state_name string
---@return List_Single
function SkeletonAnimationUtil.GetEventTimeList(sa, event_name, state_name) end
---@param sa SceneObject
---@param statue_name string
---@return boolean
function SkeletonAnimationUtil.IsContainStatue(sa, statue_name) end
---@param sa SceneObject
---@param statue_name string
---@return number
function SkeletonAnimationUtil.GetAnimationTime(sa, statue_name) end
---@param sa SceneObject
function SkeletonAnimationUtil.ResetSkeletonAnimation(sa) end
---@param sa SceneObject
---@param r number
---@param g number
---@param b number
---@param onlyRGBLarge boolean
function SkeletonAnimationUtil.SetColor(sa, r, g, b, onlyRGBLarge) end
---@param go SceneObject
---@param from string
---@param to string
---@param mix_time number
function SkeletonAnimationUtil.SetMix(go, from, to, mix_time) end
---@param skeletonPath string
---@return SkeletonDataAsset
function SkeletonAnimationUtil.BuildSkeletonDataAsset(skeletonPath) end
---@param skeletonPath string
---@param startingAnimation string
---@param is_loop boolean
---@return UiSkeleton
function SkeletonAnimationUtil.CreateSkeleton(skeletonPath, startingAnimation, is_loop) end

---@class SkeletonGraphicUtil
SkeletonGraphicUtil = {}
---@param sa UiSkeleton
---@param track integer
---@param animName string
---@param is_loop boolean
---@param onComplete fun(obj: TrackEntry)
---@return TrackEntry
function SkeletonGraphicUtil.SetAnimation(sa, track, animName, is_loop, onComplete) end
---@param sa UiSkeleton
---@param track integer
---@param animName string
---@param is_loop boolean
---@param delay integer
---@param onComplete fun(obj: TrackEntry)
---@return TrackEntry
function SkeletonGraphicUtil.AddAnimation(sa, track, animName, is_loop, delay, onComplete) end
---@overload fun(trackEntry: TrackEntry, time: number, skipEvents: boolean, stop: boolean): TrackEntry
---@param sa UiSkeleton
---@param trackNumber integer
---@param time number
---@param skipEvents boolean
---@param stop boolean
---@return TrackEntry
function SkeletonGraphicUtil.JumpToTime(sa, trackNumber, time, skipEvents, stop) end
---@param sa UiSkeleton
---@param flipX boolean
---@param flipY boolean
function SkeletonGraphicUtil.SetFlip(sa, flipX, flipY) end
---@param skeletonPath string
---@return SkeletonDataAsset
function SkeletonGraphicUtil.BuildSkeletonDataAsset(skeletonPath) end
---@param skeletonPath string
---@param startingAnimation string
---@param is_loop boolean
---@return UiSkeleton
function SkeletonGraphicUtil.CreateSkeleton(skeletonPath, startingAnimation, is_loop) end

---@class TimelineHelper
TimelineHelper = {}
---@param timelineObject SceneObject
---@param trackName string
---@param bindObject SceneObject
function TimelineHelper.SetBinding(timelineObject, trackName, bindObject) end

---@class TransformExtensionOrigin
TransformExtensionOrigin = {}
---@param t Transform
---@param x number
function TransformExtensionOrigin.setX(t, x) end
---@param t Transform
---@param y number
function TransformExtensionOrigin.setY(t, y) end
---@param t Transform
---@param z number
function TransformExtensionOrigin.setZ(t, z) end
---@param t Transform
---@param x number
---@param y number
function TransformExtensionOrigin.setXY(t, x, y) end
---@param t Transform
---@param y number
---@param z number
function TransformExtensionOrigin.setYZ(t, y, z) end
---@param t Transform
---@param x number
---@param z number
function TransformExtensionOrigin.setXZ(t, x, z) end
---@param t Transform
---@param x number
function TransformExtensionOrigin.translateX(t, x) end
---@param t Transform
---@param y number
function TransformExtensionOrigin.translateY(t, y) end
---@param t Transform
---@param z number
function TransformExtensionOrigin.translateZ(t, z) end
---@param t Transform
---@param x number
---@param y number
function TransformExtensionOrigin.translateXY(t, x, y) end
---@param t Transform
---@param x number
---@param z number
function TransformExtensionOrigin.translateXZ(t, x, z) end
---@param t Transform
---@param y number
---@param z number
function TransformExtensionOrigin.translateYZ(t, y, z) end
---@param t Transform
---@param x number
function TransformExtensionOrigin.setLocalX(t, x) end
---@param t Transform
---@param y number
function TransformExtensionOrigin.setLocalY(t, y) end
---@param t Transform
---@param z number
function TransformExtensionOrigin.setLocalZ(t, z) end
---@param t Transform
---@param x number
---@param y number
function TransformExtensionOrigin.setLocalXY(t, x, y) end
---@param t Transform
---@param y number
---@param z number
function TransformExtensionOrigin.setLocalYZ(t, y, z) end
---@param t Transform
---@param x number
---@param z number
function TransformExtensionOrigin.setLocalXZ(t, x, z) end
---@param t Transform
---@param x number
---@param z number
function TransformExtensionOrigin.setLocajsw(t, x, z) end
---@param t Transform
---@param direction Vector3
function TransformExtensionOrigin.translateLocal(t, direction) end
---@param t Transform
---@param x number
function TransformExtensionOrigin.translateLocalX(t, x) end
---@param t Transform
---@param y number
function TransformExtensionOrigin.translateLocalY(t, y) end
---@param t Transform
---@param z number
function TransformExtensionOrigin.translateLocalZ(t, z) end
---@param t Transform
---@param x number
---@param y number
function TransformExtensionOrigin.translateLocalXY(t, x, y) end
---@param t Transform
---@param x number
---@param z number
function TransformExtensionOrigin.translateLocajsw(t, x, z) end
---@param t Transform
---@param y number
---@param z number
function TransformExtensionOrigin.translateLocalYZ(t, y, z) end
---@param t Transform
function TransformExtensionOrigin.resetPosition(t) end
---@param t Transform
function TransformExtensionOrigin.resetLocalPosition(t) end
---@param t Transform
---@param x number
function TransformExtensionOrigin.setScaleX(t, x) end
---@param t Transform
---@param y number
function TransformExtensionOrigin.setScaleY(t, y) end
---@param t Transform
---@param z number
function TransformExtensionOrigin.setScaleZ(t, z) end
---@param t Transform
---@param x number
---@param y number
function TransformExtensionOrigin.setScaleXY(t, x, y) end
---@param t Transform
---@param y number
---@param z number
function TransformExtensionOrigin.setScaleYZ(t, y, z) end
---@param t Transform
---@param x number
---@param z number
function TransformExtensionOrigin.setScaleXZ(t, x, z) end
---@param t Transform
---@param x number
---@param y number
---@param z number
function TransformExtensionOrigin.setScaleXYZ(t, x, y, z) end
---@param t Transform
---@param x number
function TransformExtensionOrigin.scaleX(t, x) end
---@param t Transform
---@param y number
function TransformExtensionOrigin.scaleY(t, y) end
---@param t Transform
---@param z number
function TransformExtensionOrigin.scaleZ(t, z) end
---@param t Transform
---@param x number
---@param y number
function TransformExtensionOrigin.scaleXY(t, x, y) end
---@param t Transform
---@param y number
---@param z number
function TransformExtensionOrigin.scaleYZ(t, y, z) end
---@param t Transform
---@param x number
---@param z number
function TransformExtensionOrigin.scaleXZ(t, x, z) end
---@param t Transform
---@param x number
---@param y number
---@param z number
function TransformExtensionOrigin.scaleXYZ(t, x, y, z) end
---@param t Transform
function TransformExtensionOrigin.flipX(t) end
---@param t Transform
function TransformExtensionOrigin.flipY(t) end
---@param t Transform
function TransformExtensionOrigin.flipZ(t) end
---@param t Transform
function TransformExtensionOrigin.flipXY(t) end
---@param t Transform
function TransformExtensionOrigin.flipYZ(t) end
---@param t Transform
function TransformExtensionOrigin.flipXZ(t) end
---@param t Transform
function TransformExtensionOrigin.flipXYZ(t) end
---@param t Transform
function TransformExtensionOrigin.resetFilpXYZ(t) end
---@param t Transform
function TransformExtensionOrigin.resetScale(t) end
---@param t Transform
---@param angles Vector3
function TransformExtensionOrigin.setRotation(t, angles) end
---@param t Transform
---@param angle number
function TransformExtensionOrigin.setRotationX(t, angle) end
---@param t Transform
---@param angle number
function TransformExtensionOrigin.setRotationY(t, angle) end
---@param t Transform
---@param angle number
function TransformExtensionOrigin.setRotationZ(t, angle) end
---@param t Transform
---@param x number
---@param y number
---@param z number
function TransformExtensionOrigin.setLocalRotation(t, x, y, z) end
---@param t Transform
---@param angle number
function TransformExtensionOrigin.setLocalRotationX(t, angle) end
---@param t Transform
---@param angle number
function TransformExtensionOrigin.setLocalRotationY(t, angle) end
---@param t Transform
---@param angle number
function TransformExtensionOrigin.setLocalRotationZ(t, angle) end
---@param t Transform
---@param angle number
function TransformExtensionOrigin.rotateX(t, angle) end
---@param t Transform
---@param angle number
function TransformExtensionOrigin.rotateY(t, angle) end
---@param t Transform
---@param angle number
function TransformExtensionOrigin.rotateZ(t, angle) end
---@param t Transform
function TransformExtensionOrigin.ResetTransfrom(t) end
---@param t Transform
function TransformExtensionOrigin.resetLocal(t) end
---@param t Transform
function TransformExtensionOrigin.resetGlobal(t) end
---@overload fun(ts: Transform, parent: Transform)
---@param ts Transform
---@param parent Transform
---@param pos Vector3
function TransformExtensionOrigin.ResetParent(ts, parent, pos) end
---@param t Transform
---@return List_Transform
function TransformExtensionOrigin.getChilds(t) end
---@param obj Transform
---@param originCamera Camera
---@param targetCom UiObject
---@return Vector2
function TransformExtensionOrigin.Get3DPositionToUIPosition(obj, originCamera, targetCom) end

---@class TweenExt
---@field RepeatForever integer
TweenExt = {}
---@param from number
---@param to number
---@param time number
---@param timeInterval number
---@param callOnUpdate fun(obj: number)
---@param CompCallBack fun()
---@return integer
function TweenExt.Value(from, to, time, timeInterval, callOnUpdate, CompCallBack) end
---@param from Vector3
---@param to Vector3
---@param time number
---@param timeInterval number
---@param callOnUpdate fun(obj: Vector3)
---@param compCallBack fun()
---@return integer
function TweenExt.ValueV3(from, to, time, timeInterval, callOnUpdate, compCallBack) end
---@overload fun(timeInterval: number, callOnUpdate: fun(): boolean): integer
---@param interval number
---@param callCount integer
---@param call fun()
---@return integer
function TweenExt.RepeatCall(interval, callCount, call) end
---@param delay number
---@param call fun()
---@return integer
function TweenExt.DelayCall(delay, call) end
---@param id integer
function TweenExt.Cancel(id) end
---@param call fun()
---@return integer
function TweenExt.WaitForNextFrameCall(call) end
---@param id integer
function TweenExt.CancelWaitForNextFrameCall(id) end
---@param target Transform
---@param to Transform
---@param time number
---@return integer
function TweenExt.TransPosRotScale(target, to, time) end

---@class EventID
---@field OnNetConnect integer
---@field OnNetConnectErr integer
---@field OnNetDisConnect integer
---@field OnNetworkStateChange integer
---@field OnBeginDownloadResFiles integer
---@field OnResFileDownloaded integer
---@field OnResFileDownloading integer
---@field WindowOpen integer
---@field GuideOnWindowOpen integer
---@field WindowClose integer
---@field GuideOnWindowClose integer
---@field ChannelInitCMP integer
---@field ChannelInitFail integer
---@field ChannelLoginCMP integer
---@field ChannelLoginFail integer
---@field ChannelLogoutCMP integer
EventID = {}

---@class ClipboardTools
ClipboardTools = {}
---@param text string
function ClipboardTools.SetText(text) end
---@return string
function ClipboardTools.GetText() end

---@class PinYinConverterSafe
PinYinConverterSafe = {}
---@param str string
---@return string
function PinYinConverterSafe.Get(str) end

---@class StringExt
StringExt = {}
---@param str string
---@return string
function StringExt.toLower(str) end

---@class StringTools
StringTools = {}
---@param bytes string
---@return any
function StringTools.CheckStrFormat(bytes) end
---@param bytes string
---@return string
function StringTools.BytesToString(bytes) end

---@class StringUtil
StringUtil = {}
---@param str string
---@return string
function StringUtil.ToBase64String(str) end
---@param str string
---@return string
function StringUtil.Base64ToCommonString(str) end

---@class RedDotTreeNode
---@field NodeValue boolean
---@field key integer
---@field passUp string
---@field showRange string
---@field Sort integer
---@field isBindUI boolean
---@field BelongWinName string
RedDotTreeNode = {}
---@param flags table
function RedDotTreeNode:SetNodeValueList(flags) end
function RedDotTreeNode:UpdateDate() end
---@overload fun(self: RedDotTreeNode, obj: UiObject)
---@param list UiList
function RedDotTreeNode:BindingUI(list) end
---@param forceHidden boolean
function RedDotTreeNode:UpdateUI(forceHidden) end
function RedDotTreeNode:RemoveBindUI() end
---@return boolean
function RedDotTreeNode:IsPassUp() end
---@return boolean
function RedDotTreeNode:isShow() end
---@param node RedDotTreeNode
function RedDotTreeNode:AddChild(node) end
---@param childKey integer
---@return boolean
function RedDotTreeNode:IsContainKey(childKey) end

---@class WindowMsgEnum
---@field downloadWindow_INIT integer
---@field downloadWindow_TIMEOUT integer
---@field downloadWindow_FAIL integer
---@field downloadWindow_APP_UPDATE integer
---@field downloadWindow_DOWNLOADING integer
---@field updateWindow_TotalSize integer
WindowMsgEnum = {}

---@class MD5Util
MD5Util = {}
---@param bytes string
---@return string
function MD5Util.Get(bytes) end
---@param text string
---@return string
function MD5Util.Hash(text) end

---@class WWWManager
---@field Singleton WWWManager
---@field DefaultHeaderResourceName string
---@field TextureByteLimit integer
---@field AnswerByteLimit integer
WWWManager = {}
---@param url string
---@param onDownloadCallback fun(obj: Texture2D)
function WWWManager:DownloadTexture(url, onDownloadCallback) end
---@param postUrl string
---@param paramData string
---@param failCallback fun()
---@param successCallback fun(obj: string)
function WWWManager:PostWebRequest(postUrl, paramData, failCallback, successCallback) end
---@param postUrl string
---@param dataJson string
---@param failCallback fun()
---@param successCallback fun(obj: string)
function WWWManager:PostWebRequestJson(postUrl, dataJson, failCallback, successCallback) end
---@overload fun(self: WWWManager, postUrl: string, formData: any, failCallback: fun(), successCallback: fun(obj: string))
---@param postUrl string
---@param formData table
---@param failCallback fun()
---@param successCallback fun(obj: string)
function WWWManager:PostWebRequestForm(postUrl, formData, failCallback, successCallback) end
---@overload fun(self: WWWManager, postUrl: string, formData: any, header: any, failCallback: fun(), successCallback: fun(obj: string))
---@param postUrl string
---@param formData table
---@param header table
---@param failCallback fun()
---@param successCallback fun(obj: string)
function WWWManager:PostWebRequestAndHeader(postUrl, formData, header, failCallback, successCallback) end
---@return WWWManager
function WWWManager.New() end

---@class EventData
---@field Name string
---@field Int integer
---@field Float number
---@field String string
---@field RepeatCountMap any
EventData = {}

---@class Skeleton
---@field Data any
---@field Bones any
---@field Slots any
---@field DrawOrder any
---@field Skin any
---@field Expression string
---@field Color Vector4
---@field X number
---@field Y number
---@field ScaleX number
---@field ScaleY number
---@field FlipX boolean
---@field FlipY boolean
Skeleton = {}
---@param name string
---@return any
function Skeleton:FindBone(name) end
---@param name string
---@return any
function Skeleton:FindSlot(name) end
---@param slot integer
---@param name string
---@return any
function Skeleton:GetAttachment(slot, name) end
---@param name string
---@return boolean
function Skeleton:SetSkin(name) end
---@param name string
---@return boolean
function Skeleton:SetExpression(name) end
---@return boolean
function Skeleton:RemoveExpression() end
---@param slot integer
---@return boolean
function Skeleton:ExpressionHolds(slot) end
function Skeleton:SetToSetupPose() end
function Skeleton:SetBonesToSetupPose() end
function Skeleton:SetSlotsToSetupPose() end
function Skeleton:UpdateWorldTransform() end
---@param data any
---@return Skeleton
function Skeleton.New(data) end

---@class SkeletonClip
---@field Name string
---@field Duration number
SkeletonClip = {}
---@param skeleton Skeleton
---@param time number
function SkeletonClip:Pose(skeleton, time) end

---@class SkeletonDataAsset
---@field Name string
---@field Data any
---@field Materials any
---@field PageTextures any
SkeletonDataAsset = {}
---@param name string
---@param data any
---@param materials any
---@return SkeletonDataAsset
function SkeletonDataAsset.New(name, data, materials) end

---@class SkeletonEvent
---@field Data EventData
---@field Time number
---@field Int integer
---@field Float number
---@field String string
SkeletonEvent = {}
---@param data EventData
---@param time number
---@param intValue integer
---@param floatValue number
---@param stringValue string
---@return SkeletonEvent
function SkeletonEvent.New(data, time, intValue, floatValue, stringValue) end

---@class SkeletonTracks
---@field Data any
---@field TimeScale number
---@field DefaultMix number
---@field TrackCount integer
SkeletonTracks = {}
---@param from string
---@param to string
---@param duration number
---@return boolean
function SkeletonTracks:SetMix(from, to, duration) end
---@param from string
---@param to string
---@return number
function SkeletonTracks:GetMix(from, to) end
---@param track integer
---@return TrackEntry
function SkeletonTracks:GetCurrent(track) end
---@param track integer
---@param animation string
---@param loop boolean
---@return TrackEntry
function SkeletonTracks:SetAnimation(track, animation, loop) end
---@param track integer
---@param animation string
---@param loop boolean
---@param delay number
---@return TrackEntry
function SkeletonTracks:AddAnimation(track, animation, loop, delay) end
function SkeletonTracks:ClearTracks() end
---@param track integer
function SkeletonTracks:ClearTrack(track) end
function SkeletonTracks:clearEvent() end
---@param delta number
function SkeletonTracks:Update(delta) end
---@param skeleton Skeleton
function SkeletonTracks:Apply(skeleton) end
---@param data any
---@return SkeletonTracks
function SkeletonTracks.New(data) end
---@param value fun(obj: TrackEntry)
function SkeletonTracks:add_Start(value) end
---@param value fun(obj: TrackEntry)
function SkeletonTracks:remove_Start(value) end
---@param value fun(obj: TrackEntry)
function SkeletonTracks:add_End(value) end
---@param value fun(obj: TrackEntry)
function SkeletonTracks:remove_End(value) end
---@param value fun(obj: TrackEntry)
function SkeletonTracks:add_Complete(value) end
---@param value fun(obj: TrackEntry)
function SkeletonTracks:remove_Complete(value) end
---@param value fun(arg1: TrackEntry, arg2: SkeletonEvent)
function SkeletonTracks:add_Event(value) end
---@param value fun(arg1: TrackEntry, arg2: SkeletonEvent)
function SkeletonTracks:remove_Event(value) end

---@class TrackEntry
---@field State SkeletonTracks
---@field TrackIndex integer
---@field Animation SkeletonClip
---@field Loop boolean
---@field Delay number
---@field MixDuration number
---@field MixTime number
---@field MixingFrom TrackEntry
---@field Next TrackEntry
---@field TimeScale number
---@field TrackTime number
---@field TrackEnd number
---@field AnimationTime number
---@field IsComplete boolean
---@field completeAction fun(obj: TrackEntry)
TrackEntry = {}
---@return string
function TrackEntry:ToString() end
---@param value fun(obj: TrackEntry)
function TrackEntry:add_Start(value) end
---@param value fun(obj: TrackEntry)
function TrackEntry:remove_Start(value) end
---@param value fun(obj: TrackEntry)
function TrackEntry:add_End(value) end
---@param value fun(obj: TrackEntry)
function TrackEntry:remove_End(value) end
---@param value fun(obj: TrackEntry)
function TrackEntry:add_Complete(value) end
---@param value fun(obj: TrackEntry)
function TrackEntry:remove_Complete(value) end
---@param value fun(arg1: TrackEntry, arg2: SkeletonEvent)
function TrackEntry:add_Event(value) end
---@param value fun(arg1: TrackEntry, arg2: SkeletonEvent)
function TrackEntry:remove_Event(value) end

---@class UiEvent
---@field Type integer
---@field CurrentObject UiObject
---@field Target UiObject
---@field IsCapturePhase boolean
---@field TouchId integer
---@field Position Vector2
---@field Delta number
---@field Data any
---@field IsPropagationStopped boolean
---@field IsDefaultPrevented boolean
UiEvent = {}
function UiEvent:StopPropagation() end
function UiEvent:PreventDefault() end
function UiEvent:KeepTouch() end

---@class UiEventListener
---@field Owner UiObject
---@field Type integer
---@field IsEmpty boolean
UiEventListener = {}
---@param callback fun(obj: UiEvent)
function UiEventListener:Add(callback) end
---@param callback fun(obj: UiEvent)
function UiEventListener:Remove(callback) end
---@param callback fun(obj: UiEvent)
function UiEventListener:AddCapturing(callback) end
---@param callback fun(obj: UiEvent)
function UiEventListener:RemoveCapturing(callback) end
---@param callback fun(obj: UiEvent)
function UiEventListener:Replace(callback) end
function UiEventListener:Clear() end

---@class UiTransition
---@field Name string
---@field Owner UiComponent
---@field Items any
---@field TotalDuration number
---@field IsPlaying boolean
UiTransition = {}
---@param completed? fun()
---@param passes? integer
---@param startAfter? number
function UiTransition:Play(completed, passes, startAfter) end
---@param jumpToEnd? boolean
---@param runCompleted? boolean
function UiTransition:Stop(jumpToEnd, runCompleted) end
---@param name string
---@param items any
---@return UiTransition
function UiTransition.New(name, items) end

---@class UiController
---@field Name string
---@field Owner UiComponent
---@field Pages any
---@field PreviousIndex integer
---@field CurrentIndex integer
---@field CurrentPage string
UiController = {}
---@param name string
---@param pageNames any
---@return UiController
function UiController.New(name, pageNames) end
---@param value fun(obj: UiController)
function UiController:add_Changed(value) end
---@param value fun(obj: UiController)
function UiController:remove_Changed(value) end

---@class UiObject
---@field Context any
---@field Id integer
---@field Name string
---@field Data any
---@field Parent UiComponent
---@field Stage Behaviour
---@field OnStage boolean
---@field IsDisposed boolean
---@field ResourceUrl string
---@field X number
---@field Y number
---@field Position Vector2
---@field Width number
---@field Height number
---@field ScaleX number
---@field ScaleY number
---@field Pivot Vector2
---@field PlacedOrigin Vector2
---@field IsAnchored boolean
---@field AnchorMin Vector2
---@field AnchorMax Vector2
---@field OffsetMin Vector2
---@field OffsetMax Vector2
---@field Alpha number
---@field Visible boolean
---@field Active boolean
---@field BackdropBlur number
---@field Touchable boolean
---@field Draggable boolean
---@field Focusable boolean
---@field Group UiObject
---@field SortingOrder integer
---@field VisibleOn any?
---@field IsShown boolean
---@field OnClick UiEventListener
---@field OnTouchBegin UiEventListener
---@field OnTouchMove UiEventListener
---@field OnTouchEnd UiEventListener
---@field OnAddedToStage UiEventListener
---@field OnRemovedFromStage UiEventListener
---@field OnChanged UiEventListener
---@field OnSubmit UiEventListener
---@field OnFocusIn UiEventListener
---@field OnFocusOut UiEventListener
---@field OnDragStart UiEventListener
---@field OnDragMove UiEventListener
---@field OnDragEnd UiEventListener
---@field OnSizeChanged UiEventListener
---@field PaintsOutsideBounds boolean
UiObject = {}
---@param sx number
---@param sy number
function UiObject:SetScale(sx, sy) end
---@param min Vector2
---@param max Vector2
function UiObject:SetAnchors(min, max) end
---@param offsetMin Vector2
---@param offsetMax Vector2
function UiObject:SetOffsets(offsetMin, offsetMax) end
function UiObject:ClearAnchors() end
---@param value boolean
function UiObject:SetActive(value) end
---@param controller UiController
---@param ... string
function UiObject:SetVisibleOn(controller, ...) end
---@param type integer
---@return UiEventListener
function UiObject:Listener(type) end
---@param newX number
---@param newY number
function UiObject:SetPosition(newX, newY) end
---@param newWidth number
---@param newHeight number
function UiObject:SetSize(newWidth, newHeight) end
---@param target UiObject
---@param type integer
function UiObject:AddRelation(target, type) end
---@param target UiObject
function UiObject:RemoveRelations(target) end
---@param local_ Vector2
---@return Vector2
function UiObject:LocalToStage(local_) end
---@param stagePoint Vector2
---@return Vector2
function UiObject:StageToLocal(stagePoint) end
---@return any
function UiObject:StageTransform() end
function UiObject:RemoveFromParent() end
function UiObject:Dispose() end
---@param type integer
---@param data? any
function UiObject:Dispatch(type, data) end
---@return string
function UiObject:ToString() end

---@class Rectangle
---@field Bottom integer
---@field Height integer
---@field IsEmpty boolean
---@field Left integer
---@field Location any
---@field Right integer
---@field Size any
---@field Top integer
---@field Width integer
---@field X integer
---@field Y integer
---@field Empty Rectangle
Rectangle = {}
---@param value RectangleF
---@return Rectangle
function Rectangle.Ceiling(value) end
---@overload fun(self: Rectangle, x: integer, y: integer): boolean
---@overload fun(self: Rectangle, pt: any): boolean
---@param rect Rectangle
---@return boolean
function Rectangle:Contains(rect) end
---@overload fun(self: Rectangle, other: Rectangle): boolean
---@param obj any
---@return boolean
function Rectangle:Equals(obj) end
---@param left integer
---@param top integer
---@param right integer
---@param bottom integer
---@return Rectangle
function Rectangle.FromLTRB(left, top, right, bottom) end
---@return integer
function Rectangle:GetHashCode() end
---@param rect Rectangle
---@param x integer
---@param y integer
---@return Rectangle
function Rectangle.Inflate(rect, x, y) end
---@overload fun(self: Rectangle, width: integer, height: integer)
---@param size any
function Rectangle:Inflate(size) end
---@param rect Rectangle
function Rectangle:Intersect(rect) end
---@param a Rectangle
---@param b Rectangle
---@return Rectangle
function Rectangle.Intersect(a, b) end
---@param rect Rectangle
---@return boolean
function Rectangle:IntersectsWith(rect) end
---@overload fun(self: Rectangle, x: integer, y: integer)
---@param pos any
function Rectangle:Offset(pos) end
---@param value RectangleF
---@return Rectangle
function Rectangle.Round(value) end
---@return string
function Rectangle:ToString() end
---@param value RectangleF
---@return Rectangle
function Rectangle.Truncate(value) end
---@param a Rectangle
---@param b Rectangle
---@return Rectangle
function Rectangle.Union(a, b) end
---@overload fun(): Rectangle
---@overload fun(x: integer, y: integer, width: integer, height: integer): Rectangle
---@param location any
---@param size any
---@return Rectangle
function Rectangle.New(location, size) end

---@class RectangleF
---@field Bottom number
---@field Height number
---@field IsEmpty boolean
---@field Left number
---@field Location any
---@field Right number
---@field Size any
---@field Top number
---@field Width number
---@field X number
---@field Y number
---@field Empty RectangleF
RectangleF = {}
---@overload fun(self: RectangleF, pt: any): boolean
---@overload fun(self: RectangleF, rect: RectangleF): boolean
---@param x number
---@param y number
---@return boolean
function RectangleF:Contains(x, y) end
---@overload fun(self: RectangleF, other: RectangleF): boolean
---@param obj any
---@return boolean
function RectangleF:Equals(obj) end
---@param left number
---@param top number
---@param right number
---@param bottom number
---@return RectangleF
function RectangleF.FromLTRB(left, top, right, bottom) end
---@return integer
function RectangleF:GetHashCode() end
---@param rect RectangleF
---@param x number
---@param y number
---@return RectangleF
function RectangleF.Inflate(rect, x, y) end
---@overload fun(self: RectangleF, size: any)
---@param x number
---@param y number
function RectangleF:Inflate(x, y) end
---@param rect RectangleF
function RectangleF:Intersect(rect) end
---@param a RectangleF
---@param b RectangleF
---@return RectangleF
function RectangleF.Intersect(a, b) end
---@param rect RectangleF
---@return boolean
function RectangleF:IntersectsWith(rect) end
---@overload fun(self: RectangleF, pos: any)
---@param x number
---@param y number
function RectangleF:Offset(x, y) end
---@return string
function RectangleF:ToString() end
---@return Vector4
function RectangleF:ToVector4() end
---@param a RectangleF
---@param b RectangleF
---@return RectangleF
function RectangleF.Union(a, b) end
---@overload fun(): RectangleF
---@overload fun(vector: Vector4): RectangleF
---@overload fun(location: any, size: any): RectangleF
---@param x number
---@param y number
---@param width number
---@param height number
---@return RectangleF
function RectangleF.New(x, y, width, height) end

---@class Matrix4x4
---@operator add(Matrix4x4): Matrix4x4
---@operator mul(Matrix4x4): Matrix4x4
---@operator mul(number): Matrix4x4
---@operator sub(Matrix4x4): Matrix4x4
---@operator unm: Matrix4x4
---@field [integer] Vector4
---@field Identity Matrix4x4
---@field IsIdentity boolean
---@field Translation Vector3
---@field X Vector4
---@field Y Vector4
---@field Z Vector4
---@field W Vector4
---@field M11 number
---@field M12 number
---@field M13 number
---@field M14 number
---@field M21 number
---@field M22 number
---@field M23 number
---@field M24 number
---@field M31 number
---@field M32 number
---@field M33 number
---@field M34 number
---@field M41 number
---@field M42 number
---@field M43 number
---@field M44 number
Matrix4x4 = {}
---@param value1 Matrix4x4
---@param value2 Matrix4x4
---@return Matrix4x4
function Matrix4x4.Add(value1, value2) end
---@overload fun(value: any): Matrix4x4
---@overload fun(value: Vector4): Matrix4x4
---@overload fun(value: number): Matrix4x4
---@overload fun(x: Vector4, y: Vector4, z: Vector4, w: Vector4): Matrix4x4
---@param m11 number
---@param m12 number
---@param m13 number
---@param m14 number
---@param m21 number
---@param m22 number
---@param m23 number
---@param m24 number
---@param m31 number
---@param m32 number
---@param m33 number
---@param m34 number
---@param m41 number
---@param m42 number
---@param m43 number
---@param m44 number
---@return Matrix4x4
function Matrix4x4.Create(m11, m12, m13, m14, m21, m22, m23, m24, m31, m32, m33, m34, m41, m42, m43, m44) end
---@param objectPosition Vector3
---@param cameraPosition Vector3
---@param cameraUpVector Vector3
---@param cameraForwardVector Vector3
---@return Matrix4x4
function Matrix4x4.CreateBillboard(objectPosition, cameraPosition, cameraUpVector, cameraForwardVector) end
---@param objectPosition Vector3
---@param cameraPosition Vector3
---@param cameraUpVector Vector3
---@param cameraForwardVector Vector3
---@return Matrix4x4
function Matrix4x4.CreateBillboardLeftHanded(objectPosition, cameraPosition, cameraUpVector, cameraForwardVector) end
---@param objectPosition Vector3
---@param cameraPosition Vector3
---@param rotateAxis Vector3
---@param cameraForwardVector Vector3
---@param objectForwardVector Vector3
---@return Matrix4x4
function Matrix4x4.CreateConstrainedBillboard(objectPosition, cameraPosition, rotateAxis, cameraForwardVector, objectForwardVector) end
---@param objectPosition Vector3
---@param cameraPosition Vector3
---@param rotateAxis Vector3
---@param cameraForwardVector Vector3
---@param objectForwardVector Vector3
---@return Matrix4x4
function Matrix4x4.CreateConstrainedBillboardLeftHanded(objectPosition, cameraPosition, rotateAxis, cameraForwardVector, objectForwardVector) end
---@param axis Vector3
---@param angle number
---@return Matrix4x4
function Matrix4x4.CreateFromAxisAngle(axis, angle) end
---@param quaternion Quaternion
---@return Matrix4x4
function Matrix4x4.CreateFromQuaternion(quaternion) end
---@param yaw number
---@param pitch number
---@param roll number
---@return Matrix4x4
function Matrix4x4.CreateFromYawPitchRoll(yaw, pitch, roll) end
---@param cameraPosition Vector3
---@param cameraTarget Vector3
---@param cameraUpVector Vector3
---@return Matrix4x4
function Matrix4x4.CreateLookAt(cameraPosition, cameraTarget, cameraUpVector) end
---@param cameraPosition Vector3
---@param cameraTarget Vector3
---@param cameraUpVector Vector3
---@return Matrix4x4
function Matrix4x4.CreateLookAtLeftHanded(cameraPosition, cameraTarget, cameraUpVector) end
---@param cameraPosition Vector3
---@param cameraDirection Vector3
---@param cameraUpVector Vector3
---@return Matrix4x4
function Matrix4x4.CreateLookTo(cameraPosition, cameraDirection, cameraUpVector) end
---@param cameraPosition Vector3
---@param cameraDirection Vector3
---@param cameraUpVector Vector3
---@return Matrix4x4
function Matrix4x4.CreateLookToLeftHanded(cameraPosition, cameraDirection, cameraUpVector) end
---@param width number
---@param height number
---@param zNearPlane number
---@param zFarPlane number
---@return Matrix4x4
function Matrix4x4.CreateOrthographic(width, height, zNearPlane, zFarPlane) end
---@param width number
---@param height number
---@param zNearPlane number
---@param zFarPlane number
---@return Matrix4x4
function Matrix4x4.CreateOrthographicLeftHanded(width, height, zNearPlane, zFarPlane) end
---@param left number
---@param right number
---@param bottom number
---@param top number
---@param zNearPlane number
---@param zFarPlane number
---@return Matrix4x4
function Matrix4x4.CreateOrthographicOffCenter(left, right, bottom, top, zNearPlane, zFarPlane) end
---@param left number
---@param right number
---@param bottom number
---@param top number
---@param zNearPlane number
---@param zFarPlane number
---@return Matrix4x4
function Matrix4x4.CreateOrthographicOffCenterLeftHanded(left, right, bottom, top, zNearPlane, zFarPlane) end
---@param width number
---@param height number
---@param nearPlaneDistance number
---@param farPlaneDistance number
---@return Matrix4x4
function Matrix4x4.CreatePerspective(width, height, nearPlaneDistance, farPlaneDistance) end
---@param width number
---@param height number
---@param nearPlaneDistance number
---@param farPlaneDistance number
---@return Matrix4x4
function Matrix4x4.CreatePerspectiveLeftHanded(width, height, nearPlaneDistance, farPlaneDistance) end
---@param fieldOfView number
---@param aspectRatio number
---@param nearPlaneDistance number
---@param farPlaneDistance number
---@return Matrix4x4
function Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView, aspectRatio, nearPlaneDistance, farPlaneDistance) end
---@param fieldOfView number
---@param aspectRatio number
---@param nearPlaneDistance number
---@param farPlaneDistance number
---@return Matrix4x4
function Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fieldOfView, aspectRatio, nearPlaneDistance, farPlaneDistance) end
---@param left number
---@param right number
---@param bottom number
---@param top number
---@param nearPlaneDistance number
---@param farPlaneDistance number
---@return Matrix4x4
function Matrix4x4.CreatePerspectiveOffCenter(left, right, bottom, top, nearPlaneDistance, farPlaneDistance) end
---@param left number
---@param right number
---@param bottom number
---@param top number
---@param nearPlaneDistance number
---@param farPlaneDistance number
---@return Matrix4x4
function Matrix4x4.CreatePerspectiveOffCenterLeftHanded(left, right, bottom, top, nearPlaneDistance, farPlaneDistance) end
---@param value any
---@return Matrix4x4
function Matrix4x4.CreateReflection(value) end
---@overload fun(radians: number): Matrix4x4
---@param radians number
---@param centerPoint Vector3
---@return Matrix4x4
function Matrix4x4.CreateRotationX(radians, centerPoint) end
---@overload fun(radians: number): Matrix4x4
---@param radians number
---@param centerPoint Vector3
---@return Matrix4x4
function Matrix4x4.CreateRotationY(radians, centerPoint) end
---@overload fun(radians: number): Matrix4x4
---@param radians number
---@param centerPoint Vector3
---@return Matrix4x4
function Matrix4x4.CreateRotationZ(radians, centerPoint) end
---@overload fun(scales: Vector3): Matrix4x4
---@overload fun(scales: Vector3, centerPoint: Vector3): Matrix4x4
---@overload fun(scale: number): Matrix4x4
---@overload fun(scale: number, centerPoint: Vector3): Matrix4x4
---@overload fun(xScale: number, yScale: number, zScale: number): Matrix4x4
---@param xScale number
---@param yScale number
---@param zScale number
---@param centerPoint Vector3
---@return Matrix4x4
function Matrix4x4.CreateScale(xScale, yScale, zScale, centerPoint) end
---@param lightDirection Vector3
---@param plane any
---@return Matrix4x4
function Matrix4x4.CreateShadow(lightDirection, plane) end
---@overload fun(position: Vector3): Matrix4x4
---@param xPosition number
---@param yPosition number
---@param zPosition number
---@return Matrix4x4
function Matrix4x4.CreateTranslation(xPosition, yPosition, zPosition) end
---@param x number
---@param y number
---@param width number
---@param height number
---@param minDepth number
---@param maxDepth number
---@return Matrix4x4
function Matrix4x4.CreateViewport(x, y, width, height, minDepth, maxDepth) end
---@param x number
---@param y number
---@param width number
---@param height number
---@param minDepth number
---@param maxDepth number
---@return Matrix4x4
function Matrix4x4.CreateViewportLeftHanded(x, y, width, height, minDepth, maxDepth) end
---@param position Vector3
---@param forward Vector3
---@param up Vector3
---@return Matrix4x4
function Matrix4x4.CreateWorld(position, forward, up) end
---@param matrix Matrix4x4
---@return boolean
---@return Vector3
---@return Quaternion
---@return Vector3
function Matrix4x4.Decompose(matrix) end
---@overload fun(self: Matrix4x4, other: Matrix4x4): boolean
---@param obj any
---@return boolean
function Matrix4x4:Equals(obj) end
---@return number
function Matrix4x4:GetDeterminant() end
---@param row integer
---@param column integer
---@return number
function Matrix4x4:GetElement(row, column) end
---@param index integer
---@return Vector4
function Matrix4x4:GetRow(index) end
---@return integer
function Matrix4x4:GetHashCode() end
---@param matrix Matrix4x4
---@return boolean
---@return Matrix4x4
function Matrix4x4.Invert(matrix) end
---@param matrix1 Matrix4x4
---@param matrix2 Matrix4x4
---@param amount number
---@return Matrix4x4
function Matrix4x4.Lerp(matrix1, matrix2, amount) end
---@overload fun(value1: Matrix4x4, value2: Matrix4x4): Matrix4x4
---@param value1 Matrix4x4
---@param value2 number
---@return Matrix4x4
function Matrix4x4.Multiply(value1, value2) end
---@param value Matrix4x4
---@return Matrix4x4
function Matrix4x4.Negate(value) end
---@param value1 Matrix4x4
---@param value2 Matrix4x4
---@return Matrix4x4
function Matrix4x4.Subtract(value1, value2) end
---@return string
function Matrix4x4:ToString() end
---@param value Matrix4x4
---@param rotation Quaternion
---@return Matrix4x4
function Matrix4x4.Transform(value, rotation) end
---@param matrix Matrix4x4
---@return Matrix4x4
function Matrix4x4.Transpose(matrix) end
---@param row integer
---@param column integer
---@param value number
---@return Matrix4x4
function Matrix4x4:WithElement(row, column, value) end
---@param index integer
---@param value Vector4
---@return Matrix4x4
function Matrix4x4:WithRow(index, value) end
---@overload fun(): Matrix4x4
---@overload fun(value: any): Matrix4x4
---@param m11 number
---@param m12 number
---@param m13 number
---@param m14 number
---@param m21 number
---@param m22 number
---@param m23 number
---@param m24 number
---@param m31 number
---@param m32 number
---@param m33 number
---@param m34 number
---@param m41 number
---@param m42 number
---@param m43 number
---@param m44 number
---@return Matrix4x4
function Matrix4x4.New(m11, m12, m13, m14, m21, m22, m23, m24, m31, m32, m33, m34, m41, m42, m43, m44) end

---@class Quaternion
---@operator add(Quaternion): Quaternion
---@operator div(Quaternion): Quaternion
---@operator mul(Quaternion): Quaternion
---@operator mul(number): Quaternion
---@operator sub(Quaternion): Quaternion
---@operator unm: Quaternion
---@field [integer] number
---@field Zero Quaternion
---@field Identity Quaternion
---@field IsIdentity boolean
---@field X number
---@field Y number
---@field Z number
---@field W number
Quaternion = {}
---@param value1 Quaternion
---@param value2 Quaternion
---@return Quaternion
function Quaternion.Add(value1, value2) end
---@param value1 Quaternion
---@param value2 Quaternion
---@return Quaternion
function Quaternion.Concatenate(value1, value2) end
---@param value Quaternion
---@return Quaternion
function Quaternion.Conjugate(value) end
---@overload fun(vectorPart: Vector3, scalarPart: number): Quaternion
---@param x number
---@param y number
---@param z number
---@param w number
---@return Quaternion
function Quaternion.Create(x, y, z, w) end
---@param axis Vector3
---@param angle number
---@return Quaternion
function Quaternion.CreateFromAxisAngle(axis, angle) end
---@param matrix Matrix4x4
---@return Quaternion
function Quaternion.CreateFromRotationMatrix(matrix) end
---@param yaw number
---@param pitch number
---@param roll number
---@return Quaternion
function Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll) end
---@param value1 Quaternion
---@param value2 Quaternion
---@return Quaternion
function Quaternion.Divide(value1, value2) end
---@param quaternion1 Quaternion
---@param quaternion2 Quaternion
---@return number
function Quaternion.Dot(quaternion1, quaternion2) end
---@overload fun(self: Quaternion, other: Quaternion): boolean
---@param obj any
---@return boolean
function Quaternion:Equals(obj) end
---@return integer
function Quaternion:GetHashCode() end
---@param value Quaternion
---@return Quaternion
function Quaternion.Inverse(value) end
---@return number
function Quaternion:Length() end
---@return number
function Quaternion:LengthSquared() end
---@param quaternion1 Quaternion
---@param quaternion2 Quaternion
---@param amount number
---@return Quaternion
function Quaternion.Lerp(quaternion1, quaternion2, amount) end
---@overload fun(value1: Quaternion, value2: Quaternion): Quaternion
---@param value1 Quaternion
---@param value2 number
---@return Quaternion
function Quaternion.Multiply(value1, value2) end
---@param value Quaternion
---@return Quaternion
function Quaternion.Negate(value) end
---@param value Quaternion
---@return Quaternion
function Quaternion.Normalize(value) end
---@param quaternion1 Quaternion
---@param quaternion2 Quaternion
---@param amount number
---@return Quaternion
function Quaternion.Slerp(quaternion1, quaternion2, amount) end
---@param value1 Quaternion
---@param value2 Quaternion
---@return Quaternion
function Quaternion.Subtract(value1, value2) end
---@return string
function Quaternion:ToString() end
---@overload fun(): Quaternion
---@overload fun(vectorPart: Vector3, scalarPart: number): Quaternion
---@param x number
---@param y number
---@param z number
---@param w number
---@return Quaternion
function Quaternion.New(x, y, z, w) end

---@class Vector2
---@operator add(Vector2): Vector2
---@operator div(Vector2): Vector2
---@operator div(number): Vector2
---@operator mul(Vector2): Vector2
---@operator mul(number): Vector2
---@operator sub(Vector2): Vector2
---@operator unm: Vector2
---@field [integer] number
---@field AllBitsSet Vector2
---@field E Vector2
---@field Epsilon Vector2
---@field NaN Vector2
---@field NegativeInfinity Vector2
---@field NegativeZero Vector2
---@field One Vector2
---@field Pi Vector2
---@field PositiveInfinity Vector2
---@field Tau Vector2
---@field UnitX Vector2
---@field UnitY Vector2
---@field Zero Vector2
---@field X number
---@field Y number
Vector2 = {}
---@param value Vector2
---@return Vector2
function Vector2.Abs(value) end
---@param left Vector2
---@param right Vector2
---@return Vector2
function Vector2.Add(left, right) end
---@param vector Vector2
---@param value number
---@return boolean
function Vector2.All(vector, value) end
---@param vector Vector2
---@return boolean
function Vector2.AllWhereAllBitsSet(vector) end
---@param left Vector2
---@param right Vector2
---@return Vector2
function Vector2.AndNot(left, right) end
---@param vector Vector2
---@param value number
---@return boolean
function Vector2.Any(vector, value) end
---@param vector Vector2
---@return boolean
function Vector2.AnyWhereAllBitsSet(vector) end
---@param left Vector2
---@param right Vector2
---@return Vector2
function Vector2.BitwiseAnd(left, right) end
---@param left Vector2
---@param right Vector2
---@return Vector2
function Vector2.BitwiseOr(left, right) end
---@param value1 Vector2
---@param min Vector2
---@param max Vector2
---@return Vector2
function Vector2.Clamp(value1, min, max) end
---@param value1 Vector2
---@param min Vector2
---@param max Vector2
---@return Vector2
function Vector2.ClampNative(value1, min, max) end
---@param condition Vector2
---@param left Vector2
---@param right Vector2
---@return Vector2
function Vector2.ConditionalSelect(condition, left, right) end
---@param value Vector2
---@param sign Vector2
---@return Vector2
function Vector2.CopySign(value, sign) end
---@param vector Vector2
---@param value number
---@return integer
function Vector2.Count(vector, value) end
---@param vector Vector2
---@return integer
function Vector2.CountWhereAllBitsSet(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.Cos(vector) end
---@overload fun(value: number): Vector2
---@param x number
---@param y number
---@return Vector2
function Vector2.Create(x, y) end
---@param x number
---@return Vector2
function Vector2.CreateScalar(x) end
---@param x number
---@return Vector2
function Vector2.CreateScalarUnsafe(x) end
---@param degrees Vector2
---@return Vector2
function Vector2.DegreesToRadians(degrees) end
---@param value1 Vector2
---@param value2 Vector2
---@return number
function Vector2.Distance(value1, value2) end
---@param value1 Vector2
---@param value2 Vector2
---@return number
function Vector2.DistanceSquared(value1, value2) end
---@overload fun(left: Vector2, right: Vector2): Vector2
---@param left Vector2
---@param divisor number
---@return Vector2
function Vector2.Divide(left, divisor) end
---@param value1 Vector2
---@param value2 Vector2
---@return number
function Vector2.Dot(value1, value2) end
---@param value1 Vector2
---@param value2 Vector2
---@return number
function Vector2.Cross(value1, value2) end
---@overload fun(self: Vector2, other: Vector2): boolean
---@param obj any
---@return boolean
function Vector2:Equals(obj) end
---@param left Vector2
---@param right Vector2
---@return Vector2
function Vector2.Equals(left, right) end
---@param left Vector2
---@param right Vector2
---@return boolean
function Vector2.EqualsAll(left, right) end
---@param left Vector2
---@param right Vector2
---@return boolean
function Vector2.EqualsAny(left, right) end
---@param vector Vector2
---@return Vector2
function Vector2.Exp(vector) end
---@param left Vector2
---@param right Vector2
---@param addend Vector2
---@return Vector2
function Vector2.FusedMultiplyAdd(left, right, addend) end
---@return integer
function Vector2:GetHashCode() end
---@param left Vector2
---@param right Vector2
---@return Vector2
function Vector2.GreaterThan(left, right) end
---@param left Vector2
---@param right Vector2
---@return boolean
function Vector2.GreaterThanAll(left, right) end
---@param left Vector2
---@param right Vector2
---@return boolean
function Vector2.GreaterThanAny(left, right) end
---@param left Vector2
---@param right Vector2
---@return Vector2
function Vector2.GreaterThanOrEqual(left, right) end
---@param left Vector2
---@param right Vector2
---@return boolean
function Vector2.GreaterThanOrEqualAll(left, right) end
---@param left Vector2
---@param right Vector2
---@return boolean
function Vector2.GreaterThanOrEqualAny(left, right) end
---@param x Vector2
---@param y Vector2
---@return Vector2
function Vector2.Hypot(x, y) end
---@param vector Vector2
---@param value number
---@return integer
function Vector2.IndexOf(vector, value) end
---@param vector Vector2
---@return integer
function Vector2.IndexOfWhereAllBitsSet(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.IsEvenInteger(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.IsFinite(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.IsInfinity(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.IsInteger(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.IsNaN(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.IsNegative(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.IsNegativeInfinity(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.IsNormal(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.IsOddInteger(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.IsPositive(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.IsPositiveInfinity(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.IsSubnormal(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.IsZero(vector) end
---@param vector Vector2
---@param value number
---@return integer
function Vector2.LastIndexOf(vector, value) end
---@param vector Vector2
---@return integer
function Vector2.LastIndexOfWhereAllBitsSet(vector) end
---@return number
function Vector2:Length() end
---@return number
function Vector2:LengthSquared() end
---@overload fun(value1: Vector2, value2: Vector2, amount: Vector2): Vector2
---@param value1 Vector2
---@param value2 Vector2
---@param amount number
---@return Vector2
function Vector2.Lerp(value1, value2, amount) end
---@param left Vector2
---@param right Vector2
---@return Vector2
function Vector2.LessThan(left, right) end
---@param left Vector2
---@param right Vector2
---@return boolean
function Vector2.LessThanAll(left, right) end
---@param left Vector2
---@param right Vector2
---@return boolean
function Vector2.LessThanAny(left, right) end
---@param left Vector2
---@param right Vector2
---@return Vector2
function Vector2.LessThanOrEqual(left, right) end
---@param left Vector2
---@param right Vector2
---@return boolean
function Vector2.LessThanOrEqualAll(left, right) end
---@param left Vector2
---@param right Vector2
---@return boolean
function Vector2.LessThanOrEqualAny(left, right) end
---@param vector Vector2
---@return Vector2
function Vector2.Log(vector) end
---@param vector Vector2
---@return Vector2
function Vector2.Log2(vector) end
---@param value1 Vector2
---@param value2 Vector2
---@return Vector2
function Vector2.Max(value1, value2) end
---@param value1 Vector2
---@param value2 Vector2
---@return Vector2
function Vector2.MaxMagnitude(value1, value2) end
---@param value1 Vector2
---@param value2 Vector2
---@return Vector2
function Vector2.MaxMagnitudeNumber(value1, value2) end
---@param value1 Vector2
---@param value2 Vector2
---@return Vector2
function Vector2.MaxNative(value1, value2) end
---@param value1 Vector2
---@param value2 Vector2
---@return Vector2
function Vector2.MaxNumber(value1, value2) end
---@param value1 Vector2
---@param value2 Vector2
---@return Vector2
function Vector2.Min(value1, value2) end
---@param value1 Vector2
---@param value2 Vector2
---@return Vector2
function Vector2.MinMagnitude(value1, value2) end
---@param value1 Vector2
---@param value2 Vector2
---@return Vector2
function Vector2.MinMagnitudeNumber(value1, value2) end
---@param value1 Vector2
---@param value2 Vector2
---@return Vector2
function Vector2.MinNative(value1, value2) end
---@param value1 Vector2
---@param value2 Vector2
---@return Vector2
function Vector2.MinNumber(value1, value2) end
---@overload fun(left: Vector2, right: Vector2): Vector2
---@overload fun(left: Vector2, right: number): Vector2
---@param left number
---@param right Vector2
---@return Vector2
function Vector2.Multiply(left, right) end
---@param left Vector2
---@param right Vector2
---@param addend Vector2
---@return Vector2
function Vector2.MultiplyAddEstimate(left, right, addend) end
---@param value Vector2
---@return Vector2
function Vector2.Negate(value) end
---@param vector Vector2
---@param value number
---@return boolean
function Vector2.None(vector, value) end
---@param vector Vector2
---@return boolean
function Vector2.NoneWhereAllBitsSet(vector) end
---@param value Vector2
---@return Vector2
function Vector2.Normalize(value) end
---@param value Vector2
---@return Vector2
function Vector2.OnesComplement(value) end
---@param radians Vector2
---@return Vector2
function Vector2.RadiansToDegrees(radians) end
---@overload fun(vector: Vector2): Vector2
---@param vector Vector2
---@param mode integer
---@return Vector2
function Vector2.Round(vector, mode) end
---@param vector Vector2
---@param normal Vector2
---@return Vector2
function Vector2.Reflect(vector, normal) end
---@param vector Vector2
---@param xIndex integer
---@param yIndex integer
---@return Vector2
function Vector2.Shuffle(vector, xIndex, yIndex) end
---@param vector Vector2
---@return Vector2
function Vector2.Sin(vector) end
---@param vector Vector2
---@return any
function Vector2.SinCos(vector) end
---@param value Vector2
---@return Vector2
function Vector2.SquareRoot(value) end
---@param value Vector2
---@return number
function Vector2.Sum(value) end
---@param left Vector2
---@param right Vector2
---@return Vector2
function Vector2.Subtract(left, right) end
---@overload fun(self: Vector2): string
---@overload fun(self: Vector2, format: string): string
---@param format string
---@param formatProvider any
---@return string
function Vector2:ToString(format, formatProvider) end
---@overload fun(position: Vector2, matrix: any): Vector2
---@overload fun(position: Vector2, matrix: Matrix4x4): Vector2
---@param value Vector2
---@param rotation Quaternion
---@return Vector2
function Vector2.Transform(value, rotation) end
---@overload fun(normal: Vector2, matrix: any): Vector2
---@param normal Vector2
---@param matrix Matrix4x4
---@return Vector2
function Vector2.TransformNormal(normal, matrix) end
---@param vector Vector2
---@return Vector2
function Vector2.Truncate(vector) end
---@param left Vector2
---@param right Vector2
---@return Vector2
function Vector2.Xor(left, right) end
---@overload fun(): Vector2
---@overload fun(value: number): Vector2
---@param x number
---@param y number
---@return Vector2
function Vector2.New(x, y) end

---@class Vector3
---@operator add(Vector3): Vector3
---@operator div(Vector3): Vector3
---@operator div(number): Vector3
---@operator mul(Vector3): Vector3
---@operator mul(number): Vector3
---@operator sub(Vector3): Vector3
---@operator unm: Vector3
---@field [integer] number
---@field AllBitsSet Vector3
---@field E Vector3
---@field Epsilon Vector3
---@field NaN Vector3
---@field NegativeInfinity Vector3
---@field NegativeZero Vector3
---@field One Vector3
---@field Pi Vector3
---@field PositiveInfinity Vector3
---@field Tau Vector3
---@field UnitX Vector3
---@field UnitY Vector3
---@field UnitZ Vector3
---@field Zero Vector3
---@field X number
---@field Y number
---@field Z number
Vector3 = {}
---@param value Vector3
---@return Vector3
function Vector3.Abs(value) end
---@param left Vector3
---@param right Vector3
---@return Vector3
function Vector3.Add(left, right) end
---@param vector Vector3
---@param value number
---@return boolean
function Vector3.All(vector, value) end
---@param vector Vector3
---@return boolean
function Vector3.AllWhereAllBitsSet(vector) end
---@param left Vector3
---@param right Vector3
---@return Vector3
function Vector3.AndNot(left, right) end
---@param vector Vector3
---@param value number
---@return boolean
function Vector3.Any(vector, value) end
---@param vector Vector3
---@return boolean
function Vector3.AnyWhereAllBitsSet(vector) end
---@param left Vector3
---@param right Vector3
---@return Vector3
function Vector3.BitwiseAnd(left, right) end
---@param left Vector3
---@param right Vector3
---@return Vector3
function Vector3.BitwiseOr(left, right) end
---@param value1 Vector3
---@param min Vector3
---@param max Vector3
---@return Vector3
function Vector3.Clamp(value1, min, max) end
---@param value1 Vector3
---@param min Vector3
---@param max Vector3
---@return Vector3
function Vector3.ClampNative(value1, min, max) end
---@param condition Vector3
---@param left Vector3
---@param right Vector3
---@return Vector3
function Vector3.ConditionalSelect(condition, left, right) end
---@param value Vector3
---@param sign Vector3
---@return Vector3
function Vector3.CopySign(value, sign) end
---@param vector Vector3
---@param value number
---@return integer
function Vector3.Count(vector, value) end
---@param vector Vector3
---@return integer
function Vector3.CountWhereAllBitsSet(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.Cos(vector) end
---@overload fun(value: number): Vector3
---@overload fun(vector: Vector2, z: number): Vector3
---@param x number
---@param y number
---@param z number
---@return Vector3
function Vector3.Create(x, y, z) end
---@param x number
---@return Vector3
function Vector3.CreateScalar(x) end
---@param x number
---@return Vector3
function Vector3.CreateScalarUnsafe(x) end
---@param vector1 Vector3
---@param vector2 Vector3
---@return Vector3
function Vector3.Cross(vector1, vector2) end
---@param degrees Vector3
---@return Vector3
function Vector3.DegreesToRadians(degrees) end
---@param value1 Vector3
---@param value2 Vector3
---@return number
function Vector3.Distance(value1, value2) end
---@param value1 Vector3
---@param value2 Vector3
---@return number
function Vector3.DistanceSquared(value1, value2) end
---@overload fun(left: Vector3, right: Vector3): Vector3
---@param left Vector3
---@param divisor number
---@return Vector3
function Vector3.Divide(left, divisor) end
---@param vector1 Vector3
---@param vector2 Vector3
---@return number
function Vector3.Dot(vector1, vector2) end
---@overload fun(self: Vector3, other: Vector3): boolean
---@param obj any
---@return boolean
function Vector3:Equals(obj) end
---@param left Vector3
---@param right Vector3
---@return Vector3
function Vector3.Equals(left, right) end
---@param left Vector3
---@param right Vector3
---@return boolean
function Vector3.EqualsAll(left, right) end
---@param left Vector3
---@param right Vector3
---@return boolean
function Vector3.EqualsAny(left, right) end
---@param vector Vector3
---@return Vector3
function Vector3.Exp(vector) end
---@param left Vector3
---@param right Vector3
---@param addend Vector3
---@return Vector3
function Vector3.FusedMultiplyAdd(left, right, addend) end
---@return integer
function Vector3:GetHashCode() end
---@param left Vector3
---@param right Vector3
---@return Vector3
function Vector3.GreaterThan(left, right) end
---@param left Vector3
---@param right Vector3
---@return boolean
function Vector3.GreaterThanAll(left, right) end
---@param left Vector3
---@param right Vector3
---@return boolean
function Vector3.GreaterThanAny(left, right) end
---@param left Vector3
---@param right Vector3
---@return Vector3
function Vector3.GreaterThanOrEqual(left, right) end
---@param left Vector3
---@param right Vector3
---@return boolean
function Vector3.GreaterThanOrEqualAll(left, right) end
---@param left Vector3
---@param right Vector3
---@return boolean
function Vector3.GreaterThanOrEqualAny(left, right) end
---@param x Vector3
---@param y Vector3
---@return Vector3
function Vector3.Hypot(x, y) end
---@param vector Vector3
---@param value number
---@return integer
function Vector3.IndexOf(vector, value) end
---@param vector Vector3
---@return integer
function Vector3.IndexOfWhereAllBitsSet(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.IsEvenInteger(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.IsFinite(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.IsInfinity(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.IsInteger(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.IsNaN(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.IsNegative(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.IsNegativeInfinity(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.IsNormal(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.IsOddInteger(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.IsPositive(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.IsPositiveInfinity(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.IsSubnormal(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.IsZero(vector) end
---@param vector Vector3
---@param value number
---@return integer
function Vector3.LastIndexOf(vector, value) end
---@param vector Vector3
---@return integer
function Vector3.LastIndexOfWhereAllBitsSet(vector) end
---@return number
function Vector3:Length() end
---@return number
function Vector3:LengthSquared() end
---@overload fun(value1: Vector3, value2: Vector3, amount: Vector3): Vector3
---@param value1 Vector3
---@param value2 Vector3
---@param amount number
---@return Vector3
function Vector3.Lerp(value1, value2, amount) end
---@param left Vector3
---@param right Vector3
---@return Vector3
function Vector3.LessThan(left, right) end
---@param left Vector3
---@param right Vector3
---@return boolean
function Vector3.LessThanAll(left, right) end
---@param left Vector3
---@param right Vector3
---@return boolean
function Vector3.LessThanAny(left, right) end
---@param left Vector3
---@param right Vector3
---@return Vector3
function Vector3.LessThanOrEqual(left, right) end
---@param left Vector3
---@param right Vector3
---@return boolean
function Vector3.LessThanOrEqualAll(left, right) end
---@param left Vector3
---@param right Vector3
---@return boolean
function Vector3.LessThanOrEqualAny(left, right) end
---@param vector Vector3
---@return Vector3
function Vector3.Log(vector) end
---@param vector Vector3
---@return Vector3
function Vector3.Log2(vector) end
---@param value1 Vector3
---@param value2 Vector3
---@return Vector3
function Vector3.Max(value1, value2) end
---@param value1 Vector3
---@param value2 Vector3
---@return Vector3
function Vector3.MaxMagnitude(value1, value2) end
---@param value1 Vector3
---@param value2 Vector3
---@return Vector3
function Vector3.MaxMagnitudeNumber(value1, value2) end
---@param value1 Vector3
---@param value2 Vector3
---@return Vector3
function Vector3.MaxNative(value1, value2) end
---@param value1 Vector3
---@param value2 Vector3
---@return Vector3
function Vector3.MaxNumber(value1, value2) end
---@param value1 Vector3
---@param value2 Vector3
---@return Vector3
function Vector3.Min(value1, value2) end
---@param value1 Vector3
---@param value2 Vector3
---@return Vector3
function Vector3.MinMagnitude(value1, value2) end
---@param value1 Vector3
---@param value2 Vector3
---@return Vector3
function Vector3.MinMagnitudeNumber(value1, value2) end
---@param value1 Vector3
---@param value2 Vector3
---@return Vector3
function Vector3.MinNative(value1, value2) end
---@param value1 Vector3
---@param value2 Vector3
---@return Vector3
function Vector3.MinNumber(value1, value2) end
---@overload fun(left: Vector3, right: Vector3): Vector3
---@overload fun(left: Vector3, right: number): Vector3
---@param left number
---@param right Vector3
---@return Vector3
function Vector3.Multiply(left, right) end
---@param left Vector3
---@param right Vector3
---@param addend Vector3
---@return Vector3
function Vector3.MultiplyAddEstimate(left, right, addend) end
---@param value Vector3
---@return Vector3
function Vector3.Negate(value) end
---@param vector Vector3
---@param value number
---@return boolean
function Vector3.None(vector, value) end
---@param vector Vector3
---@return boolean
function Vector3.NoneWhereAllBitsSet(vector) end
---@param value Vector3
---@return Vector3
function Vector3.Normalize(value) end
---@param value Vector3
---@return Vector3
function Vector3.OnesComplement(value) end
---@param radians Vector3
---@return Vector3
function Vector3.RadiansToDegrees(radians) end
---@param vector Vector3
---@param normal Vector3
---@return Vector3
function Vector3.Reflect(vector, normal) end
---@overload fun(vector: Vector3): Vector3
---@param vector Vector3
---@param mode integer
---@return Vector3
function Vector3.Round(vector, mode) end
---@param vector Vector3
---@param xIndex integer
---@param yIndex integer
---@param zIndex integer
---@return Vector3
function Vector3.Shuffle(vector, xIndex, yIndex, zIndex) end
---@param vector Vector3
---@return Vector3
function Vector3.Sin(vector) end
---@param vector Vector3
---@return any
function Vector3.SinCos(vector) end
---@param value Vector3
---@return Vector3
function Vector3.SquareRoot(value) end
---@param left Vector3
---@param right Vector3
---@return Vector3
function Vector3.Subtract(left, right) end
---@param value Vector3
---@return number
function Vector3.Sum(value) end
---@overload fun(self: Vector3): string
---@overload fun(self: Vector3, format: string): string
---@param format string
---@param formatProvider any
---@return string
function Vector3:ToString(format, formatProvider) end
---@overload fun(position: Vector3, matrix: Matrix4x4): Vector3
---@param value Vector3
---@param rotation Quaternion
---@return Vector3
function Vector3.Transform(value, rotation) end
---@param normal Vector3
---@param matrix Matrix4x4
---@return Vector3
function Vector3.TransformNormal(normal, matrix) end
---@param vector Vector3
---@return Vector3
function Vector3.Truncate(vector) end
---@param left Vector3
---@param right Vector3
---@return Vector3
function Vector3.Xor(left, right) end
---@overload fun(): Vector3
---@overload fun(value: number): Vector3
---@overload fun(value: Vector2, z: number): Vector3
---@param x number
---@param y number
---@param z number
---@return Vector3
function Vector3.New(x, y, z) end

---@class Vector4
---@operator add(Vector4): Vector4
---@operator div(Vector4): Vector4
---@operator div(number): Vector4
---@operator mul(Vector4): Vector4
---@operator mul(number): Vector4
---@operator sub(Vector4): Vector4
---@operator unm: Vector4
---@field [integer] number
---@field AllBitsSet Vector4
---@field E Vector4
---@field Epsilon Vector4
---@field NaN Vector4
---@field NegativeInfinity Vector4
---@field NegativeZero Vector4
---@field One Vector4
---@field Pi Vector4
---@field PositiveInfinity Vector4
---@field Tau Vector4
---@field UnitW Vector4
---@field UnitX Vector4
---@field UnitY Vector4
---@field UnitZ Vector4
---@field Zero Vector4
---@field X number
---@field Y number
---@field Z number
---@field W number
Vector4 = {}
---@param value Vector4
---@return Vector4
function Vector4.Abs(value) end
---@param left Vector4
---@param right Vector4
---@return Vector4
function Vector4.Add(left, right) end
---@param vector Vector4
---@param value number
---@return boolean
function Vector4.All(vector, value) end
---@param vector Vector4
---@return boolean
function Vector4.AllWhereAllBitsSet(vector) end
---@param left Vector4
---@param right Vector4
---@return Vector4
function Vector4.AndNot(left, right) end
---@param vector Vector4
---@param value number
---@return boolean
function Vector4.Any(vector, value) end
---@param vector Vector4
---@return boolean
function Vector4.AnyWhereAllBitsSet(vector) end
---@param left Vector4
---@param right Vector4
---@return Vector4
function Vector4.BitwiseAnd(left, right) end
---@param left Vector4
---@param right Vector4
---@return Vector4
function Vector4.BitwiseOr(left, right) end
---@param value1 Vector4
---@param min Vector4
---@param max Vector4
---@return Vector4
function Vector4.Clamp(value1, min, max) end
---@param value1 Vector4
---@param min Vector4
---@param max Vector4
---@return Vector4
function Vector4.ClampNative(value1, min, max) end
---@param condition Vector4
---@param left Vector4
---@param right Vector4
---@return Vector4
function Vector4.ConditionalSelect(condition, left, right) end
---@param value Vector4
---@param sign Vector4
---@return Vector4
function Vector4.CopySign(value, sign) end
---@param vector Vector4
---@param value number
---@return integer
function Vector4.Count(vector, value) end
---@param vector Vector4
---@return integer
function Vector4.CountWhereAllBitsSet(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.Cos(vector) end
---@overload fun(value: number): Vector4
---@overload fun(vector: Vector3, w: number): Vector4
---@overload fun(vector: Vector2, z: number, w: number): Vector4
---@param x number
---@param y number
---@param z number
---@param w number
---@return Vector4
function Vector4.Create(x, y, z, w) end
---@param x number
---@return Vector4
function Vector4.CreateScalar(x) end
---@param x number
---@return Vector4
function Vector4.CreateScalarUnsafe(x) end
---@param degrees Vector4
---@return Vector4
function Vector4.DegreesToRadians(degrees) end
---@param value1 Vector4
---@param value2 Vector4
---@return number
function Vector4.Distance(value1, value2) end
---@param value1 Vector4
---@param value2 Vector4
---@return number
function Vector4.DistanceSquared(value1, value2) end
---@overload fun(left: Vector4, right: Vector4): Vector4
---@param left Vector4
---@param divisor number
---@return Vector4
function Vector4.Divide(left, divisor) end
---@param vector1 Vector4
---@param vector2 Vector4
---@return number
function Vector4.Dot(vector1, vector2) end
---@param vector1 Vector4
---@param vector2 Vector4
---@return Vector4
function Vector4.Cross(vector1, vector2) end
---@overload fun(self: Vector4, other: Vector4): boolean
---@param obj any
---@return boolean
function Vector4:Equals(obj) end
---@param left Vector4
---@param right Vector4
---@return Vector4
function Vector4.Equals(left, right) end
---@param left Vector4
---@param right Vector4
---@return boolean
function Vector4.EqualsAll(left, right) end
---@param left Vector4
---@param right Vector4
---@return boolean
function Vector4.EqualsAny(left, right) end
---@param vector Vector4
---@return Vector4
function Vector4.Exp(vector) end
---@param left Vector4
---@param right Vector4
---@param addend Vector4
---@return Vector4
function Vector4.FusedMultiplyAdd(left, right, addend) end
---@return integer
function Vector4:GetHashCode() end
---@param left Vector4
---@param right Vector4
---@return Vector4
function Vector4.GreaterThan(left, right) end
---@param left Vector4
---@param right Vector4
---@return boolean
function Vector4.GreaterThanAll(left, right) end
---@param left Vector4
---@param right Vector4
---@return boolean
function Vector4.GreaterThanAny(left, right) end
---@param left Vector4
---@param right Vector4
---@return Vector4
function Vector4.GreaterThanOrEqual(left, right) end
---@param left Vector4
---@param right Vector4
---@return boolean
function Vector4.GreaterThanOrEqualAll(left, right) end
---@param left Vector4
---@param right Vector4
---@return boolean
function Vector4.GreaterThanOrEqualAny(left, right) end
---@param x Vector4
---@param y Vector4
---@return Vector4
function Vector4.Hypot(x, y) end
---@param vector Vector4
---@param value number
---@return integer
function Vector4.IndexOf(vector, value) end
---@param vector Vector4
---@return integer
function Vector4.IndexOfWhereAllBitsSet(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.IsEvenInteger(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.IsFinite(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.IsInfinity(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.IsInteger(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.IsNaN(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.IsNegative(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.IsNegativeInfinity(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.IsNormal(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.IsOddInteger(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.IsPositive(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.IsPositiveInfinity(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.IsSubnormal(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.IsZero(vector) end
---@param vector Vector4
---@param value number
---@return integer
function Vector4.LastIndexOf(vector, value) end
---@param vector Vector4
---@return integer
function Vector4.LastIndexOfWhereAllBitsSet(vector) end
---@return number
function Vector4:Length() end
---@return number
function Vector4:LengthSquared() end
---@overload fun(value1: Vector4, value2: Vector4, amount: Vector4): Vector4
---@param value1 Vector4
---@param value2 Vector4
---@param amount number
---@return Vector4
function Vector4.Lerp(value1, value2, amount) end
---@param left Vector4
---@param right Vector4
---@return Vector4
function Vector4.LessThan(left, right) end
---@param left Vector4
---@param right Vector4
---@return boolean
function Vector4.LessThanAll(left, right) end
---@param left Vector4
---@param right Vector4
---@return boolean
function Vector4.LessThanAny(left, right) end
---@param left Vector4
---@param right Vector4
---@return Vector4
function Vector4.LessThanOrEqual(left, right) end
---@param left Vector4
---@param right Vector4
---@return boolean
function Vector4.LessThanOrEqualAll(left, right) end
---@param left Vector4
---@param right Vector4
---@return boolean
function Vector4.LessThanOrEqualAny(left, right) end
---@param vector Vector4
---@return Vector4
function Vector4.Log(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.Log2(vector) end
---@param value1 Vector4
---@param value2 Vector4
---@return Vector4
function Vector4.Max(value1, value2) end
---@param value1 Vector4
---@param value2 Vector4
---@return Vector4
function Vector4.MaxMagnitude(value1, value2) end
---@param value1 Vector4
---@param value2 Vector4
---@return Vector4
function Vector4.MaxMagnitudeNumber(value1, value2) end
---@param value1 Vector4
---@param value2 Vector4
---@return Vector4
function Vector4.MaxNative(value1, value2) end
---@param value1 Vector4
---@param value2 Vector4
---@return Vector4
function Vector4.MaxNumber(value1, value2) end
---@param value1 Vector4
---@param value2 Vector4
---@return Vector4
function Vector4.Min(value1, value2) end
---@param value1 Vector4
---@param value2 Vector4
---@return Vector4
function Vector4.MinMagnitude(value1, value2) end
---@param value1 Vector4
---@param value2 Vector4
---@return Vector4
function Vector4.MinMagnitudeNumber(value1, value2) end
---@param value1 Vector4
---@param value2 Vector4
---@return Vector4
function Vector4.MinNative(value1, value2) end
---@param value1 Vector4
---@param value2 Vector4
---@return Vector4
function Vector4.MinNumber(value1, value2) end
---@overload fun(left: Vector4, right: Vector4): Vector4
---@overload fun(left: Vector4, right: number): Vector4
---@param left number
---@param right Vector4
---@return Vector4
function Vector4.Multiply(left, right) end
---@param left Vector4
---@param right Vector4
---@param addend Vector4
---@return Vector4
function Vector4.MultiplyAddEstimate(left, right, addend) end
---@param value Vector4
---@return Vector4
function Vector4.Negate(value) end
---@param vector Vector4
---@param value number
---@return boolean
function Vector4.None(vector, value) end
---@param vector Vector4
---@return boolean
function Vector4.NoneWhereAllBitsSet(vector) end
---@param vector Vector4
---@return Vector4
function Vector4.Normalize(vector) end
---@param value Vector4
---@return Vector4
function Vector4.OnesComplement(value) end
---@param radians Vector4
---@return Vector4
function Vector4.RadiansToDegrees(radians) end
---@overload fun(vector: Vector4): Vector4
---@param vector Vector4
---@param mode integer
---@return Vector4
function Vector4.Round(vector, mode) end
---@param vector Vector4
---@param xIndex integer
---@param yIndex integer
---@param zIndex integer
---@param wIndex integer
---@return Vector4
function Vector4.Shuffle(vector, xIndex, yIndex, zIndex, wIndex) end
---@param vector Vector4
---@return Vector4
function Vector4.Sin(vector) end
---@param vector Vector4
---@return any
function Vector4.SinCos(vector) end
---@param value Vector4
---@return Vector4
function Vector4.SquareRoot(value) end
---@param left Vector4
---@param right Vector4
---@return Vector4
function Vector4.Subtract(left, right) end
---@param value Vector4
---@return number
function Vector4.Sum(value) end
---@overload fun(self: Vector4): string
---@overload fun(self: Vector4, format: string): string
---@param format string
---@param formatProvider any
---@return string
function Vector4:ToString(format, formatProvider) end
---@overload fun(position: Vector2, matrix: Matrix4x4): Vector4
---@overload fun(value: Vector2, rotation: Quaternion): Vector4
---@overload fun(position: Vector3, matrix: Matrix4x4): Vector4
---@overload fun(value: Vector3, rotation: Quaternion): Vector4
---@overload fun(vector: Vector4, matrix: Matrix4x4): Vector4
---@param value Vector4
---@param rotation Quaternion
---@return Vector4
function Vector4.Transform(value, rotation) end
---@param vector Vector4
---@return Vector4
function Vector4.Truncate(vector) end
---@param left Vector4
---@param right Vector4
---@return Vector4
function Vector4.Xor(left, right) end
---@overload fun(): Vector4
---@overload fun(value: number): Vector4
---@overload fun(value: Vector3, w: number): Vector4
---@overload fun(value: Vector2, z: number, w: number): Vector4
---@param x number
---@param y number
---@param z number
---@param w number
---@return Vector4
function Vector4.New(x, y, z, w) end

---@class Color32
---@field R integer
---@field G integer
---@field B integer
---@field A integer
---@field White Color32
---@field Black Color32
---@field Clear Color32
Color32 = {}
---@param text string
---@return Color32?
function Color32.ParseHex(text) end
---@return string
function Color32:ToString() end
---@return integer
function Color32:GetHashCode() end
---@overload fun(self: Color32, other: Color32): boolean
---@param obj any
---@return boolean
function Color32:Equals(obj) end
---@return integer
---@return integer
---@return integer
---@return integer
function Color32:Deconstruct() end
---@overload fun(): Color32
---@param R integer
---@param G integer
---@param B integer
---@param A integer
---@return Color32
function Color32.New(R, G, B, A) end

---@class RenderTexture : Texture
---@field Format integer
---@field Device any
---@field IsCreated boolean
---@field IsTemporary boolean
---@field FlipsVertically boolean
RenderTexture = {}
function RenderTexture:Release() end
function RenderTexture:Dispose() end
---@param width integer
---@param height integer
---@param format? integer
---@param name? string
---@return RenderTexture
function RenderTexture.New(width, height, format, name) end

---@class Texture2D : Texture
---@field Image any
---@field Version integer
---@field IsPlaceholder boolean
Texture2D = {}
---@param image any
function Texture2D:SetPixels(image) end
---@param name string
---@param size? integer
---@return Texture2D
function Texture2D.CreatePlaceholder(name, size) end
---@param name string
---@param color Color32
---@param width? integer
---@param height? integer
---@return Texture2D
function Texture2D.CreateSolid(name, color, width, height) end
---@param name string
---@param image any
---@return Texture2D
function Texture2D.New(name, image) end

---@class Touch
---@field FingerId integer
---@field Position Vector2
---@field DeltaPosition Vector2
---@field Phase integer
Touch = {}
---@return string
function Touch:ToString() end
---@return integer
function Touch:GetHashCode() end
---@overload fun(self: Touch, other: Touch): boolean
---@param obj any
---@return boolean
function Touch:Equals(obj) end
---@return integer
---@return Vector2
---@return Vector2
---@return integer
function Touch:Deconstruct() end
---@overload fun(): Touch
---@param FingerId integer
---@param Position Vector2
---@param DeltaPosition Vector2
---@param Phase integer
---@return Touch
function Touch.New(FingerId, Position, DeltaPosition, Phase) end

---@class Ray
---@field Origin Vector3
---@field Direction Vector3
Ray = {}
---@param distance number
---@return Vector3
function Ray:GetPoint(distance) end
---@return string
function Ray:ToString() end
---@return integer
function Ray:GetHashCode() end
---@overload fun(self: Ray, other: Ray): boolean
---@param obj any
---@return boolean
function Ray:Equals(obj) end
---@return Vector3
---@return Vector3
function Ray:Deconstruct() end
---@overload fun(): Ray
---@param Origin Vector3
---@param Direction Vector3
---@return Ray
function Ray.New(Origin, Direction) end

---@class RaycastHit
---@field Collider BoxCollider
---@field Point Vector3
---@field Distance number
RaycastHit = {}
---@return string
function RaycastHit:ToString() end
---@return integer
function RaycastHit:GetHashCode() end
---@overload fun(self: RaycastHit, other: RaycastHit): boolean
---@param obj any
---@return boolean
function RaycastHit:Equals(obj) end
---@return BoxCollider
---@return Vector3
---@return number
function RaycastHit:Deconstruct() end
---@overload fun(): RaycastHit
---@param Collider BoxCollider
---@param Point Vector3
---@param Distance number
---@return RaycastHit
function RaycastHit.New(Collider, Point, Distance) end

---@class Behaviour : Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean
Behaviour = {}
---@param routine any
---@return any
function Behaviour:StartRoutine(routine) end
---@param routine any
function Behaviour:StopRoutine(routine) end
function Behaviour:StopAllRoutines() end

---@class VideoClip
---@field Header any
---@field Width integer
---@field Height integer
---@field FrameRate number
---@field FrameCount integer
---@field Length number
---@field FileBytes string
---@field Name string
---@field IsUnloaded boolean
VideoClip = {}
---@param name string
---@param payload string
---@return VideoClip
function VideoClip.Decode(name, payload) end
---@return string
function VideoClip:ToString() end
---@param name string
---@param header any
---@param fileBytes string
---@return VideoClip
function VideoClip.New(name, header, fileBytes) end
---@param value fun(obj: any)
function VideoClip:add_Unloaded(value) end
---@param value fun(obj: any)
function VideoClip:remove_Unloaded(value) end

---@class BaseConfig
---@field Singleton BaseConfig
---@field ConfigResourceName string
---@field AppVersion string
---@field ResVersion string
---@field ChannelId string
---@field BaseIndexServerUrl string
---@field BaseIndexServerUrl2 string
---@field AuthServerUrl string
---@field ServerListVersionUrl string
---@field AvailableCdnUrl string
---@field retryNum integer
BaseConfig = {}
function BaseConfig:Init() end
---@return string
function BaseConfig:GetAppBigVersion() end
function BaseConfig:UpdateCdnUrl() end
function BaseConfig:ResetCdnUrl() end
---@param version string
---@param what string
---@return string
function BaseConfig.CutBigVersion(version, what) end
---@return BaseConfig
function BaseConfig.New() end

---@class AnimationClipAssetManager : AssetManager
---@field Singleton AnimationClipAssetManager
AnimationClipAssetManager = {}
---@param name string
---@return Asset
function AnimationClipAssetManager:getOrCreateResourceRefObj(name) end
---@return AnimationClipAssetManager
function AnimationClipAssetManager.New() end

---@class AudioAssetManager : AssetManager
---@field Singleton AudioAssetManager
---@field MusicFlag boolean
---@field SoundFlag boolean
---@field MusicVolume integer
---@field PlayingCount integer
---@field PoolCount integer
---@field CurrentBgmName string
---@field PoolLimit integer
AudioAssetManager = {}
---@param name string
---@param loop? boolean
---@param callback? fun()
---@param aSrc? AudioSource
---@param volume? number
---@param time? number
---@return integer
function AudioAssetManager:PlaySound(name, loop, callback, aSrc, volume, time) end
---@param id integer
---@param runCallback boolean
function AudioAssetManager:RemoveSound(id, runCallback) end
---@param id integer
---@return number
function AudioAssetManager:GetClipTime(id) end
---@param id integer
---@return AudioSource
function AudioAssetManager:GetAudioSource(id) end
---@param name string
---@return AudioClip
function AudioAssetManager:GetAudioClip(name) end
---@param volume number
function AudioAssetManager:SetVolume(volume) end
---@param volume number
function AudioAssetManager:SetSoundVolume(volume) end
---@param name string
function AudioAssetManager:PlayBGM(name) end
---@return string
function AudioAssetManager:StopBGM() end
---@param volume number
function AudioAssetManager:SetBGMVolume(volume) end
---@param id integer
function AudioAssetManager:PlayBGMById(id) end
---@param name integer
---@param loop boolean
---@return integer
function AudioAssetManager:PlaySoundById(name, loop) end
---@param name string
---@return Asset
function AudioAssetManager:getOrCreateResourceRefObj(name) end

---@class BundleAsset : Asset
---@field offset integer
---@field BundleSuffix string
---@field bundle any
BundleAsset = {}
---@param name string
---@return any
function BundleAsset.LoadAb(name) end
---@param name string
---@return any
function BundleAsset.asyncLoadAb(name) end
---@param filepath string
function BundleAsset.moveOffset(filepath) end
---@return any
function BundleAsset:GetMainAsset() end
function BundleAsset:Load() end
function BundleAsset:Unload() end
---@param texResRefs any
function BundleAsset:removeTexturesRef(texResRefs) end
---@param meshResRefs any
function BundleAsset:removeMeshRef(meshResRefs) end
---@param rendersMatTexInfo any
---@param texResRefs any
function BundleAsset:SyncLoadMatsTex(rendersMatTexInfo, texResRefs) end
---@param rendersMatTexInfo any
---@param texResRefs any
---@param OnProcessUpdate fun(obj: number)
---@return any
function BundleAsset:AsyncLoadMatsTex(rendersMatTexInfo, texResRefs, OnProcessUpdate) end
---@param rendersMeshInfos any
---@param meshResRefs any
function BundleAsset:SyncLoadTemplateMesh(rendersMeshInfos, meshResRefs) end
---@param rendersMeshInfos any
---@param meshResRefs any
---@return any
function BundleAsset:AsyncLoadTemplateMesh(rendersMeshInfos, meshResRefs) end
---@param resMgr AssetManager
---@param name string
---@return BundleAsset
function BundleAsset.New(resMgr, name) end

---@class EffectAssetManager : AssetManager
---@field Singleton EffectAssetManager
EffectAssetManager = {}
---@param name string
---@return Asset
function EffectAssetManager:getOrCreateResourceRefObj(name) end
---@return EffectAssetManager
function EffectAssetManager.New() end

---@class MeshAssetManager : AssetManager
---@field Singleton MeshAssetManager
MeshAssetManager = {}
---@param name string
---@return Asset
function MeshAssetManager:getOrCreateResourceRefObj(name) end
---@return MeshAssetManager
function MeshAssetManager.New() end

---@class ModelAssetManager : AssetManager
---@field Singleton ModelAssetManager
ModelAssetManager = {}
---@param name string
---@return Asset
function ModelAssetManager:getOrCreateResourceRefObj(name) end
---@return ModelAssetManager
function ModelAssetManager.New() end

---@class SceneAssetManager : AssetManager
---@field Singleton SceneAssetManager
---@field lastSceneAsset SceneAsset
SceneAssetManager = {}
---@param name string
---@return Asset
function SceneAssetManager:getOrCreateResourceRefObj(name) end
---@param name string
---@return Asset
function SceneAssetManager:Load(name) end
---@param name string
---@param onProcessUpdate fun(obj: number)
---@param OnComplete fun()
---@param mode integer
function SceneAssetManager:LoadScene(name, onProcessUpdate, OnComplete, mode) end
---@return SceneAssetManager
function SceneAssetManager.New() end

---@class TextureAssetManager : AssetManager
---@field Singleton TextureAssetManager
TextureAssetManager = {}
---@param name string
---@return Asset
function TextureAssetManager:getOrCreateResourceRefObj(name) end
---@param name string
---@return any
function TextureAssetManager:LoadTexture(name) end
---@param name string
function TextureAssetManager:Unload(name) end
---@return TextureAssetManager
function TextureAssetManager.New() end

---@class VideoAssetManager : AssetManager
---@field Singleton VideoAssetManager
VideoAssetManager = {}
---@param name string
---@return Asset
function VideoAssetManager:getOrCreateResourceRefObj(name) end
---@return VideoAssetManager
function VideoAssetManager.New() end

---@class EventDispatcher
---@field Singleton EventDispatcher
EventDispatcher = {}
---@param evtType integer
---@param handler fun(evtId: integer, para: any)
function EventDispatcher:AddListener(evtType, handler) end
---@param evtType integer
---@param handler fun(evtId: integer, para: any)
function EventDispatcher:AddListenerOnce(evtType, handler) end
---@param evtType integer
---@param handler fun(evtId: integer, para: any)
function EventDispatcher:RemoveListener(evtType, handler) end
---@param evtId integer
function EventDispatcher:AddLuaListener(evtId) end
---@param evtType number
function EventDispatcher:AddLuaListenerOnce(evtType) end
---@param evtType integer
---@param setId integer
function EventDispatcher:RemoveLuaListener(evtType, setId) end
---@overload fun(self: EventDispatcher, evtId: integer)
---@param evtId integer
---@param parameter any
function EventDispatcher:DispatchEvent(evtId, parameter) end
function EventDispatcher:Clear() end
function EventDispatcher:ClearLuaListeners() end

---@class DirtyWordChecker
---@field WordCount integer
---@field Singleton DirtyWordChecker
DirtyWordChecker = {}
---@param badWord string
function DirtyWordChecker:AddBadWord(badWord) end
---@param s string
---@return boolean
function DirtyWordChecker:Match(s) end
---@overload fun(self: DirtyWordChecker, s: string): string
---@param s string
---@param replaceChar string
---@return string
function DirtyWordChecker:Replace(s, replaceChar) end
function DirtyWordChecker:TrimExcess() end

---@class ListTreeNode : RedDotTreeNode
---@field NodeValue boolean
---@field mList UiList
ListTreeNode = {}
function ListTreeNode:UpdateDate() end
---@param list UiList
function ListTreeNode:BindingUI(list) end
---@param forceHidden boolean
function ListTreeNode:UpdateUI(forceHidden) end
function ListTreeNode:RemoveBindUI() end

---@class ObjTreeNode : RedDotTreeNode
---@field NodeValue boolean
---@field selfObj UiObject
ObjTreeNode = {}
function ObjTreeNode:UpdateDate() end
---@param obj UiObject
function ObjTreeNode:BindingUI(obj) end
---@param forceHidden boolean
function ObjTreeNode:UpdateUI(forceHidden) end
function ObjTreeNode:RemoveBindUI() end

---@class RedDotManager
---@field Singleton RedDotManager
---@field nodeTreeName string
RedDotManager = {}
---@param winName string
---@param key integer
---@param parentWinName string
---@param parentKey integer
---@param maxDot integer
function RedDotManager:RegisterRootNode(winName, key, parentWinName, parentKey, maxDot) end
---@param winName string
---@param key integer
---@param parentKey integer
---@param sort integer
---@param showRange string
---@param passUpRange string
function RedDotManager:RegisterNode(winName, key, parentKey, sort, showRange, passUpRange) end
---@param winName string
---@param key integer
---@param parentKey integer
---@param sort integer
---@param showRange string
---@param passUpRange string
function RedDotManager:RegisterNodeWithList(winName, key, parentKey, sort, showRange, passUpRange) end
---@param winName string
---@param key integer
---@return RedDotTreeNode
function RedDotManager:GetNodeByObj(winName, key) end
---@param winName string
function RedDotManager:RefreshTreeUI(winName) end
function RedDotManager:RefreshEntireTree() end
function RedDotManager:ResetEntireTree() end
---@param winName string
---@param key integer
function RedDotManager:RefreshVirtualListReddot(winName, key) end
---@return integer
function RedDotManager:GetActorLevel() end
---@param str string
---@return boolean
function RedDotManager:LevelIsSatisfy(str) end

---@class UIManager
---@field Singleton UIManager
---@field DefaultFont string
---@field DefaultFontFamily string
UIManager = {}
function UIManager:Init() end
---@param packageName string
function UIManager:LoadPackage(packageName) end
---@param packageName string
---@param force boolean
function UIManager:RemovePackage(packageName, force) end
---@param packageName string
---@return integer
function UIManager:GetPackageRef(packageName) end
---@param packageName string
---@param resName string
---@param resize boolean
---@return UiComponent
function UIManager:CreateUIPage(packageName, resName, resize) end
---@param pkgName string
---@param resName string
---@return UiObject
function UIManager:CreateObject(pkgName, resName) end
---@param pkgName string
---@param resName string
---@return string
function UIManager:GetItemUrl(pkgName, resName) end
---@return boolean
function UIManager:ISSupportASTC() end
---@return boolean
function UIManager:IsTouchUI() end
---@param languageText string
---@return string
function UIManager:LoadLanguageText(languageText) end
---@param language string
---@return boolean
function UIManager:UseLanguage(language) end
---@param packageName string
---@param key string
---@return string
function UIManager:GetText(packageName, key) end
---@return string
function UIManager:GetLanguage() end
---@param name string
---@param hideBelow boolean
---@param notReopen boolean
function UIManager:RegisterLuaWindowType(name, hideBelow, notReopen) end
---@overload fun(self: UIManager, name: string, layer: integer, args: table)
---@param name string
---@param layer integer
---@param isCloseOnCloseAll boolean
---@param sortingOrder integer
---@param isFront boolean
---@param isOpenFromClose boolean
---@param delayClose number
---@param args table
function UIManager:OpenWindow(name, layer, isCloseOnCloseAll, sortingOrder, isFront, isOpenFromClose, delayClose, args) end
---@overload fun(self: UIManager, name: string)
---@overload fun(self: UIManager, name: string, notReopen: boolean, force: boolean)
---@param name string
---@param callback fun()
function UIManager:CloseWindow(name, callback) end
---@param name string
function UIManager:CloseToWindow(name) end
---@param force boolean
function UIManager:CloseAllWindow(force) end
---@param name string
function UIManager:HideWindow(name) end
function UIManager:ReopenCurrentWindow() end
---@param windowName string
---@param maxWaitTime number
---@param callback fun()
---@return number
function UIManager:PlayCloseWindowAnim(windowName, maxWaitTime, callback) end
---@param checkPoint string
function UIManager:HideBelowWindow(checkPoint) end
---@param checkPoint string
function UIManager:ShowBelowWindow(checkPoint) end
---@param name string
---@return BaseWindow
function UIManager:GetWindow(name) end
---@param name string
---@return boolean
function UIManager:IsWindowInit(name) end
---@param name string
---@return boolean
function UIManager:IsWindowOpen(name) end
---@param layer integer
---@return UiComponent
function UIManager:GetLayerRoot(layer) end
---@param name string
---@return boolean
function UIManager:IsWindowInList(name) end
---@param name string
function UIManager:RemoveWindowList(name) end
---@param name string
---@return integer
function UIManager:GetOpenWindowLayer(name) end
---@param name string
---@return integer
function UIManager:GetOpenWindowSortingOrder(name) end
---@param name string
---@return boolean
function UIManager:IsFullScreenWindow(name) end
---@param name string
---@return boolean
function UIManager:IsTopFullScreenWindow(name) end
---@return string
function UIManager:GetTopWindow() end
---@param name string
---@return UiGraph
function UIManager:AlreadyOpenPopWin(name) end
---@param winName string
---@param msgId integer
---@param data any
function UIManager:SendWindowMessage(winName, msgId, data) end
---@param msgId integer
---@param data any
function UIManager:SendBroadcastMessage(msgId, data) end
---@param winName string
---@param packageList table
function UIManager:SetNeedLoadPackage(winName, packageList) end
---@param displayObject UiObject
---@param interval number
function UIManager:ShowGrabBloom(displayObject, interval) end
---@param displayObject UiObject
---@param maxWaitTime number
function UIManager:HideGrabBloom(displayObject, maxWaitTime) end

---@class ResourceUpdate
---@field Stopped any
---@field StagingPath string
---@field Singleton ResourceUpdate
---@field StagingFolderName string
---@field PartialSuffix string
---@field curDownLoadIndex integer
---@field resServerFileInfos any
---@field sverVer string
ResourceUpdate = {}
function ResourceUpdate:Enter() end
---@return string
function ResourceUpdate:GetLocalResVersion() end
---@param localVersion string
---@param version string
---@return string
function ResourceUpdate.DiffName(localVersion, version) end
---@param localVersion string
---@param version string
function ResourceUpdate:DownloadFileList(localVersion, version) end
---@param isFail boolean
function ResourceUpdate:DownLoadNext(isFail) end
function ResourceUpdate:EnterGame() end
function ResourceUpdate:Cancel() end
function ResourceUpdate.EmptyStaging() end
---@return ResourceUpdate
function ResourceUpdate.New() end

---@class ServerList
---@field Singleton ServerList
---@field AppVersion string
---@field ResVersion string
---@field TestVersion string
---@field IsPassed boolean
---@field ReInstallUrl string
---@field AuthServerUrl string
ServerList = {}
---@param json string
---@return boolean
function ServerList:Init(json) end
---@return string
function ServerList:GetAppBigVersion() end
---@return ServerList
function ServerList.New() end

---@class UiSkeleton : UiObject
---@field SkeletonData any
---@field Skeleton Skeleton
---@field State SkeletonTracks
---@field IsValid boolean
---@field TimeScale number
---@field PixelsPerUnit number
---@field StartingAnimation string
---@field StartingLoop boolean
---@field AnimationName string
---@field PaintsOutsideBounds boolean
UiSkeleton = {}
---@param data any
---@param pageTextures any
function UiSkeleton:Initialize(data, pageTextures) end
function UiSkeleton:Refresh() end
function UiSkeleton:Dispose() end
---@param context any
---@return UiSkeleton
function UiSkeleton.New(context) end

---@class UiComponent : UiObject
---@field Children any
---@field NumChildren integer
---@field Controllers any
---@field Transitions any
---@field HitsEmptyArea boolean
---@field ClipChildren boolean
---@field Batching boolean
---@field ContentOffset Vector2
UiComponent = {}
---@param child UiObject
---@return UiObject
function UiComponent:AddChild(child) end
---@param child UiObject
---@param index integer
---@return UiObject
function UiComponent:AddChildAt(child, index) end
---@param child UiObject
---@param dispose? boolean
---@return UiObject
function UiComponent:RemoveChild(child, dispose) end
---@param index integer
---@param dispose? boolean
---@return UiObject
function UiComponent:RemoveChildAt(index, dispose) end
---@param dispose? boolean
function UiComponent:RemoveChildren(dispose) end
---@param index integer
---@return UiObject
function UiComponent:GetChildAt(index) end
---@param name string
---@return UiObject
function UiComponent:GetChild(name) end
---@param child UiObject
---@return integer
function UiComponent:GetChildIndex(child) end
---@param child UiObject
---@param index integer
function UiComponent:SetChildIndex(child, index) end
---@param name string
---@return UiController
function UiComponent:GetController(name) end
---@param controller UiController
function UiComponent:AddController(controller) end
---@param name string
---@return UiTransition
function UiComponent:GetTransition(name) end
---@param transition UiTransition
function UiComponent:AddTransition(transition) end
function UiComponent:Dispose() end
---@param context any
---@return UiComponent
function UiComponent.New(context) end

---@class UiGraph : UiObject
---@field HasShape boolean
---@field LineSize number
---@field LineColor Color32
---@field FillColor Color32
---@field HeldObject SceneObject
---@field HeldWindowPosition Vector2
---@field HeldWindowScale number
UiGraph = {}
---@param width number
---@param height number
---@param lineSize number
---@param lineColor Color32
---@param fillColor Color32
function UiGraph:DrawRect(width, height, lineSize, lineColor, fillColor) end
function UiGraph:ClearShape() end
---@param obj SceneObject
function UiGraph:Hold(obj) end
function UiGraph:Dispose() end
---@param context any
---@return UiGraph
function UiGraph.New(context) end

---@class UiImage : UiObject
---@field Sprite any
---@field Color Color32
UiImage = {}
---@param context any
---@return UiImage
function UiImage.New(context) end

---@class UiTextField : UiObject
---@field Text string
---@field Font string
---@field FontSize integer
---@field Color Color32
---@field Align integer
---@field VerticalAlign integer
---@field AutoSize integer
---@field SingleLine boolean
---@field LineSpacing number
---@field LetterSpacing number
---@field OutlineSize number
---@field OutlineColor Color32
---@field ShadowOffset Vector2
---@field ShadowColor Color32
---@field TextWidth number
---@field TextHeight number
UiTextField = {}
---@param context any
---@return UiTextField
function UiTextField.New(context) end

---@class Action_String
Action_String = {}

---@class AudioListener : Behaviour
AudioListener = {}
---@return AudioListener
function AudioListener.New() end

---@class AudioSource : Behaviour
---@field Clip AudioClip
---@field Volume number
---@field Pitch number
---@field Pan number
---@field SpatialBlend number
---@field MinDistance number
---@field MaxDistance number
---@field Mute boolean
---@field EffectiveVolume number
---@field EffectivePan number
---@field Loop boolean
---@field PlayOnAwake boolean
---@field Time number
---@field IsStarted boolean
---@field IsPaused boolean
---@field IsPlaying boolean
AudioSource = {}
function AudioSource:Play() end
function AudioSource:Pause() end
function AudioSource:UnPause() end
function AudioSource:Stop() end
---@return AudioSource
function AudioSource.New() end

---@class Animator : Behaviour
---@field Speed number
---@field CurrentClip AnimationClip
---@field Time number
---@field IsPlaying boolean
---@field DefaultClip string
---@field Clips any
---@field Controller AnimatorController
Animator = {}
---@param clip AnimationClip
function Animator:AddClip(clip) end
---@param clipName string
function Animator:Play(clipName) end
function Animator:Stop() end
---@param time number
function Animator:Sample(time) end
---@return Animator
function Animator.New() end
---@param value fun(arg1: Animator, arg2: any)
function Animator:add_EventRaised(value) end
---@param value fun(arg1: Animator, arg2: any)
function Animator:remove_EventRaised(value) end
---@param value fun(arg1: Animator, arg2: AnimationClip)
function Animator:add_Finished(value) end
---@param value fun(arg1: Animator, arg2: AnimationClip)
function Animator:remove_Finished(value) end

---@class Camera : Behaviour
---@field Depth number
---@field CullingMask integer
---@field ClearMode integer
---@field BackgroundColor Color32
---@field Orthographic boolean
---@field OrthographicSize number
---@field FieldOfView number
---@field NearClip number
---@field FarClip number
---@field Viewport RectangleF
---@field TargetTexture RenderTexture
---@field ViewMatrix Matrix4x4
---@field AllowHDR boolean
---@field AllowMSAA boolean
---@field ForceIntoRenderTexture boolean
---@field AllowDynamicResolution boolean
---@field Projection Matrix4x4
---@field HasCustomProjection boolean
---@field PixelRect Rectangle
Camera = {}
---@param obj SceneObject
---@return boolean
function Camera:Sees(obj) end
function Camera:ResetProjectionMatrix() end
---@param aspect number
---@return Matrix4x4
function Camera:ProjectionMatrix(aspect) end
---@param aspect number
---@return Matrix4x4
function Camera:DerivedProjection(aspect) end
---@param target RenderTexture
function Camera:RenderOnce(target) end
---@param world Vector3
---@param targetWidth integer
---@param targetHeight integer
---@return Vector3
function Camera:WorldToScreenPoint(world, targetWidth, targetHeight) end
---@param screenPoint Vector2
---@return Ray
function Camera:ScreenPointToRay(screenPoint) end
---@param screenPoint Vector3
---@return Vector3
function Camera:ScreenToWorldPoint(screenPoint) end
---@return Camera
function Camera.New() end

---@class CameraClearMode
---@field Color integer
---@field DepthOnly integer
---@field Nothing integer
---@field Skybox integer
CameraClearMode = {}

---@class RenderTextureFormat
---@field Rgba32 integer
---@field Rgba32NoDepth integer
---@field RgbaHalf integer
RenderTextureFormat = {}

---@class Renderer : Behaviour
---@field SortingOrder integer
---@field SortingLayerName string
---@field DrawnByHolder boolean
---@field Material Material
Renderer = {}

---@class KeyCode
---@field None integer
---@field Back integer
---@field Menu integer
---@field VolumeUp integer
---@field VolumeDown integer
---@field Space integer
---@field Apostrophe integer
---@field Comma integer
---@field Minus integer
---@field Period integer
---@field Slash integer
---@field Alpha0 integer
---@field Alpha1 integer
---@field Alpha2 integer
---@field Alpha3 integer
---@field Alpha4 integer
---@field Alpha5 integer
---@field Alpha6 integer
---@field Alpha7 integer
---@field Alpha8 integer
---@field Alpha9 integer
---@field Semicolon integer
---@field Equal integer
---@field A integer
---@field B integer
---@field C integer
---@field D integer
---@field E integer
---@field F integer
---@field G integer
---@field H integer
---@field I integer
---@field J integer
---@field K integer
---@field L integer
---@field M integer
---@field N integer
---@field O integer
---@field P integer
---@field Q integer
---@field R integer
---@field S integer
---@field T integer
---@field U integer
---@field V integer
---@field W integer
---@field X integer
---@field Y integer
---@field Z integer
---@field LeftBracket integer
---@field Backslash integer
---@field RightBracket integer
---@field BackQuote integer
---@field Escape integer
---@field Enter integer
---@field Tab integer
---@field Backspace integer
---@field Insert integer
---@field Delete integer
---@field Right integer
---@field Left integer
---@field Down integer
---@field Up integer
---@field PageUp integer
---@field PageDown integer
---@field Home integer
---@field End integer
---@field CapsLock integer
---@field ScrollLock integer
---@field NumLock integer
---@field PrintScreen integer
---@field Pause integer
---@field F1 integer
---@field F2 integer
---@field F3 integer
---@field F4 integer
---@field F5 integer
---@field F6 integer
---@field F7 integer
---@field F8 integer
---@field F9 integer
---@field F10 integer
---@field F11 integer
---@field F12 integer
---@field Keypad0 integer
---@field Keypad1 integer
---@field Keypad2 integer
---@field Keypad3 integer
---@field Keypad4 integer
---@field Keypad5 integer
---@field Keypad6 integer
---@field Keypad7 integer
---@field Keypad8 integer
---@field Keypad9 integer
---@field KeypadPeriod integer
---@field KeypadDivide integer
---@field KeypadMultiply integer
---@field KeypadMinus integer
---@field KeypadPlus integer
---@field KeypadEnter integer
---@field KeypadEquals integer
---@field LeftShift integer
---@field LeftControl integer
---@field LeftAlt integer
---@field LeftCommand integer
---@field RightShift integer
---@field RightControl integer
---@field RightAlt integer
---@field RightCommand integer
---@field ContextMenu integer
KeyCode = {}

---@class TouchPhase
---@field Began integer
---@field Moved integer
---@field Stationary integer
---@field Ended integer
---@field Canceled integer
TouchPhase = {}

---@class BoxCollider : Behaviour
---@field Center Vector3
---@field Size Vector3
BoxCollider = {}
---@param ray Ray
---@param maxDistance number
---@return boolean
---@return RaycastHit
function BoxCollider:Raycast(ray, maxDistance) end
---@return BoxCollider
function BoxCollider.New() end

---@class Collider2D : Behaviour
---@field SortingOrder integer
Collider2D = {}
---@param point Vector2
---@return boolean
function Collider2D:OverlapPoint(point) end

---@class RuntimePlatform
---@field LinuxPlayer integer
---@field WindowsPlayer integer
---@field OSXPlayer integer
---@field Android integer
---@field IPhonePlayer integer
---@field Headless integer
RuntimePlatform = {}

---@class PostEffectZone : Behaviour
---@field IsGlobal boolean
---@field Radius number
---@field Priority number
---@field Profile any
PostEffectZone = {}
---@param point Vector3
---@return boolean
function PostEffectZone:Reaches(point) end
---@return PostEffectZone
function PostEffectZone.New() end

---@class SceneLoadMode
---@field Single integer
---@field Additive integer
SceneLoadMode = {}

---@class TimelinePlayer : Behaviour
---@field Timeline any
---@field PlayOnAwake boolean
---@field IsPlaying boolean
---@field Time number
---@field Outputs any
TimelinePlayer = {}
---@param track TimelineTrack
---@param target SceneObject
function TimelinePlayer:SetBinding(track, target) end
---@param track TimelineTrack
---@return SceneObject
function TimelinePlayer:GetBinding(track) end
function TimelinePlayer:Play() end
function TimelinePlayer:Pause() end
function TimelinePlayer:Stop() end
function TimelinePlayer:Evaluate() end
---@return TimelinePlayer
function TimelinePlayer.New() end
---@param value fun(obj: TimelinePlayer)
function TimelinePlayer:add_Stopped(value) end
---@param value fun(obj: TimelinePlayer)
function TimelinePlayer:remove_Stopped(value) end

---@class TimelineTrackKind
---@field Activation integer
---@field Animation integer
TimelineTrackKind = {}

---@class VideoPlayer : Behaviour
---@field Clip VideoClip
---@field IsLooping boolean
---@field PlayOnAwake boolean
---@field WaitForFirstFrame boolean
---@field SkipOnDrop boolean
---@field RenderMode integer
---@field TargetTexture RenderTexture
---@field TargetCamera Camera
---@field FrameWaitLimit any
---@field Texture Texture2D
---@field Frame integer
---@field IsPrepared boolean
---@field IsPlaying boolean
---@field IsPaused boolean
---@field AudioStream any
---@field ProcessIds any
---@field Time number
VideoPlayer = {}
function VideoPlayer:Prepare() end
function VideoPlayer:Play() end
function VideoPlayer:Pause() end
function VideoPlayer:Stop() end
---@return VideoPlayer
function VideoPlayer.New() end
---@param value fun(obj: VideoPlayer)
function VideoPlayer:add_Prepared(value) end
---@param value fun(obj: VideoPlayer)
function VideoPlayer:remove_Prepared(value) end
---@param value fun(obj: VideoPlayer)
function VideoPlayer:add_LoopPointReached(value) end
---@param value fun(obj: VideoPlayer)
function VideoPlayer:remove_LoopPointReached(value) end
---@param value fun(arg1: VideoPlayer, arg2: string)
function VideoPlayer:add_ErrorReceived(value) end
---@param value fun(arg1: VideoPlayer, arg2: string)
function VideoPlayer:remove_ErrorReceived(value) end

---@class CoroutineManager : Behaviour
---@field Singleton CoroutineManager
---@field Count integer
CoroutineManager = {}
---@param id integer
---@return boolean
function CoroutineManager.Contains(id) end
---@param co any
---@return integer
function CoroutineManager:AddCoroutine(co) end
---@param id integer
function CoroutineManager:RemoveCoroutine(id) end
---@param id integer
function CoroutineManager:PauseCoroutine(id) end
---@param id integer
function CoroutineManager:ResumeCoroutine(id) end
---@param delayedTime number
---@param callback fun()
---@return integer
function CoroutineManager:DelayedCall(delayedTime, callback) end
---@param delayedTime number
---@param callback fun()
---@return any
function CoroutineManager:delayedCallImpl(delayedTime, callback) end
---@return CoroutineManager
function CoroutineManager.New() end

---@class DebugLevel
---@field NoOutput integer
---@field OnlyError integer
---@field AboveLog integer
---@field All integer
---@field Customize integer
DebugLevel = {}

---@class DebugMethod
---@field Assert integer
---@field Log integer
---@field LogError integer
---@field LogException integer
---@field LogWarning integer
DebugMethod = {}

---@class Launch : Behaviour
---@field SkillEffectCamera Camera
---@field TimelineCamera Camera
---@field mirrorCamera boolean
---@field Singleton Launch
---@field resVersion string
---@field lotteryCarmera SceneObject
---@field isHighQuality boolean
---@field vexaGame SceneObject
---@field effectGo SceneObject
---@field effectModel SceneObject
---@field isIOSReview boolean
---@field BootSceneName string
Launch = {}
---@return Camera
function Launch:GetClickCamera() end
---@param ratio integer
function Launch:SetHResolution(ratio) end
function Launch:SetQuality() end
function Launch:SetCameraGrabBloom() end
function Launch:StartUpdate() end
function Launch:ContinueAfterLogo() end
---@param msg string
function Launch:CallBack(msg) end
---@param onComplete fun(obj: any)
function Launch:PlayVexaLogo(onComplete) end
---@param action fun()
function Launch:DownloadWithLogin(action) end
function Launch:LoadAndEnterGame() end
function Launch:Restart() end
---@return number
function Launch:GetBackWaitTime() end
---@param winName string
function Launch:CallLuaBackFunc(winName) end

---@class InputGyroscope : Behaviour
---@field Singleton InputGyroscope
---@field supportsGyroscope boolean
---@field gyro Gyroscope
---@field gyroAction any
InputGyroscope = {}
---@param action fun(obj: Gyroscope)
function InputGyroscope:AddAction(action) end
---@param action fun(obj: Gyroscope)
function InputGyroscope:RemoveAction(action) end
function InputGyroscope:ClearAllAction() end
---@return InputGyroscope
function InputGyroscope.New() end

---@class PolygonClick : Behaviour
---@field _callBack fun(obj: SceneObject)
PolygonClick = {}
---@param go SceneObject
---@param vertex table
---@param callBack fun(obj: SceneObject)
function PolygonClick.AddClick(go, vertex, callBack) end
---@param go SceneObject
function PolygonClick.RemoveClick(go) end
function PolygonClick:Run() end
---@return PolygonClick
function PolygonClick.New() end

---@class PolygonClickChecker : Behaviour
---@field CameraTag string
---@field _camera Camera
PolygonClickChecker = {}
---@return PolygonClickChecker
function PolygonClickChecker.New() end

---@class EventAudioCom : Behaviour
---@field Singleton EventAudioCom
---@field StageCameraName string
---@field m_soundList any
---@field updateTime number
---@field SoundVolume number
---@field SoundMute boolean
EventAudioCom = {}
---@param snd string
---@param bank string
---@param specifyVolumeAndMute boolean
---@return integer
function EventAudioCom:Play(snd, bank, specifyVolumeAndMute) end
---@return EventAudioCom
function EventAudioCom.New() end

---@class LuaSocketManager : Behaviour
---@field Singleton LuaSocketManager
---@field CurrentState integer
---@field MaxBodySize integer
---@field MaxBacklogBytes integer
---@field MaxMessagesPerFrame integer
---@field socketId integer
---@field socket any
---@field msgQueue any
LuaSocketManager = {}
---@param msgDispatcher function
---@param onConnected function
---@param onDisConnect function
---@param onError function
function LuaSocketManager:InitLua(msgDispatcher, onConnected, onDisConnect, onError) end
---@param host string
---@param port integer
---@param timeout number
function LuaSocketManager:Connect(host, port, timeout) end
---@param id integer
---@param data string
function LuaSocketManager:Send(id, data) end
function LuaSocketManager:Close() end
---@return boolean
function LuaSocketManager:IsConnected() end

---@class AnimationClipAsset : BundleAsset
---@field clip any
AnimationClipAsset = {}
---@return any
function AnimationClipAsset:GetAsset() end
function AnimationClipAsset:Unload() end
---@param resMgr AssetManager
---@param name string
---@return AnimationClipAsset
function AnimationClipAsset.New(resMgr, name) end

---@class AudioAsset : BundleAsset
---@field ac any
AudioAsset = {}
---@return any
function AudioAsset:GetAsset() end
function AudioAsset:Unload() end
---@param resMgr AssetManager
---@param name string
---@return AudioAsset
function AudioAsset.New(resMgr, name) end

---@class EffectAsset : BundleAsset
---@field effectName string
---@field asset SceneObject
---@field texResRefs any
EffectAsset = {}
---@return any
function EffectAsset:GetMainAsset() end
function EffectAsset:Unload() end
---@param resMgr AssetManager
---@param name string
---@return EffectAsset
function EffectAsset.New(resMgr, name) end

---@class EffectHelper : Behaviour
---@field UiWrapperName string
---@field mBehaviour integer
---@field mPs any
EffectHelper = {}
---@return Component
function EffectHelper:CopyForInstance() end
---@param behaviour integer
function EffectHelper:SetParticleStopBehaviour(behaviour) end
function EffectHelper:OnParticleSystemStopped() end
---@return EffectHelper
function EffectHelper.New() end

---@class InstanceAssetRefHolder : Behaviour
---@field HoldsReference boolean
---@field resType integer
---@field assetName string
---@field resMgr AssetManager
InstanceAssetRefHolder = {}
function InstanceAssetRefHolder:Reset() end
---@return Component
function InstanceAssetRefHolder:CopyForInstance() end
---@overload fun(): InstanceAssetRefHolder
---@param type integer
---@param name string
---@return InstanceAssetRefHolder
function InstanceAssetRefHolder.New(type, name) end

---@class MeshAsset : BundleAsset
---@field mesh any
MeshAsset = {}
---@return any
function MeshAsset:GetMainAsset() end
function MeshAsset:Unload() end
---@param resMgr AssetManager
---@param name string
---@return MeshAsset
function MeshAsset.New(resMgr, name) end

---@class ModelAsset : BundleAsset
---@field modelName string
---@field asset SceneObject
---@field texResRefs any
---@field meshResRefs any
---@field depAnimList any
ModelAsset = {}
---@return any
function ModelAsset:GetMainAsset() end
function ModelAsset:Unload() end
---@param resMgr AssetManager
---@param name string
---@return ModelAsset
function ModelAsset.New(resMgr, name) end

---@class ResLoadingState
---@field LOADSTATE_UNLOADED integer
---@field LOADSTATE_LOADING integer
---@field LOADSTATE_LOADED integer
ResLoadingState = {}

---@class ResourceType
---@field None integer
---@field Model integer
---@field Audio integer
---@field Effect integer
---@field Video integer
---@field Texture integer
---@field SceneObject integer
---@field AnimationClip integer
---@field StandMaterial integer
---@field Mesh integer
ResourceType = {}

---@class SceneAsset : BundleAsset
---@field sceneName string
---@field mode integer
---@field rendersMatTexInfo any
---@field texResRefs any
---@field onLoadUpdate fun(obj: number)
---@field onAllComplete fun()
SceneAsset = {}
---@param onUpdate fun(obj: number)
function SceneAsset:AddLoadUpdateCall(onUpdate) end
---@param onComplete fun()
function SceneAsset:AddAllCompleteCall(onComplete) end
function SceneAsset:Load() end
function SceneAsset:Unload() end
---@param resMgr AssetManager
---@param name string
---@param requestedName string
---@return SceneAsset
function SceneAsset.New(resMgr, name, requestedName) end

---@class SkillEffectsHelper : Behaviour
---@field flipX boolean
---@field flipXZ boolean
---@field rotationY boolean
---@field flipSimpleX boolean
---@field sortingLayerName string
---@field sortingOrder integer
SkillEffectsHelper = {}
---@return Component
function SkillEffectsHelper:CopyForInstance() end
---@param t integer
function SkillEffectsHelper:SetSortingOrder(t) end
---@return SkillEffectsHelper
function SkillEffectsHelper.New() end

---@class TextureAsset : BundleAsset
---@field textureName string
---@field texture any
TextureAsset = {}
---@return any
function TextureAsset:GetMainAsset() end
function TextureAsset:Unload() end
---@param resMgr AssetManager
---@param name string
---@return TextureAsset
function TextureAsset.New(resMgr, name) end

---@class VideoAsset : BundleAsset
---@field _videoName string
---@field _vc any
VideoAsset = {}
---@return any
function VideoAsset:GetMainAsset() end
function VideoAsset:Unload() end
---@param resMgr AssetManager
---@param name string
---@return VideoAsset
function VideoAsset.New(resMgr, name) end

---@class PostManager : Behaviour
---@field Instance PostManager
---@field ProfileName string
---@field SkyMaterialName string
---@field LotteryTemplateName string
---@field lotteryScene SceneObject
PostManager = {}
---@param obj SceneObject
function PostManager:AddPostProcess(obj) end
function PostManager:ClearSkyBoxMaterial() end
function PostManager:SetLotteryUseSkybox() end
---@return SceneObject
function PostManager:LoadLotteryTemplate() end
---@return SceneObject
function PostManager:ReturnLotteryTemplate() end
---@param color Color32
---@param particleSystem ParticleSystem
function PostManager:SetParticleStartColor(color, particleSystem) end

---@class ScreenShotManager : Behaviour
---@field Instance ScreenShotManager
---@field FileName string
---@field constX integer
---@field constY integer
---@field ClickCameraName string
---@field path string
---@field nTexture Texture2D
ScreenShotManager = {}
---@param width integer
---@param height integer
---@param callBack fun()
function ScreenShotManager:StartScreenShoot(width, height, callBack) end
---@return Texture2D
function ScreenShotManager:GetShoot() end
---@return string
function ScreenShotManager:GetPhotoPath() end
function ScreenShotManager:SavePngAndUpdate() end
---@param isShow boolean
function ScreenShotManager:HideOrShowBackGroundCamera(isShow) end
function ScreenShotManager:ClearTexture() end
---@param routine any
function ScreenShotManager:StartCoroutineFunc(routine) end
---@param func any
---@param callback fun()
---@return any
function ScreenShotManager:funcIEnumerator(func, callback) end

---@class ShowCGSkeleton : Behaviour
ShowCGSkeleton = {}
---@return Component
function ShowCGSkeleton:CopyForInstance() end
---@return ShowCGSkeleton
function ShowCGSkeleton.New() end

---@class LuaUpdateManager : Behaviour
---@field Singleton LuaUpdateManager
LuaUpdateManager = {}
---@param luaUpdate function
---@param luaFixedUpdate function
---@param luaLateUpdate function
function LuaUpdateManager:InitLua(luaUpdate, luaFixedUpdate, luaLateUpdate) end

---@class ProgressBar : Behaviour
---@field Progress number
---@field Horizontal boolean
---@field DefaultDirection boolean
ProgressBar = {}
---@param progress number
function ProgressBar:SetProgress(progress) end
function ProgressBar:Reset() end

---@class RTManager : Behaviour
---@field Singleton RTManager
RTManager = {}
---@param loader UiLoader
---@param gobj SceneObject
---@param posX number
---@param posY number
---@param posZ number
---@param size number
function RTManager:ShowModelToLoader(loader, gobj, posX, posY, posZ, size) end
---@param loader UiLoader
function RTManager:ReleaseModelFromLoader(loader) end
---@param loader UiLoader
---@param gobj SceneObject
---@param groupId integer
---@param size number
function RTManager:ShowModelShareRT(loader, gobj, groupId, size) end
---@param loader UiLoader
---@param groupId integer
function RTManager:ReleaseModelShareRT(loader, groupId) end
---@param gobj SceneObject
---@param layerStr string
function RTManager:setModelLayer(gobj, layerStr) end

---@class UILayer
---@field Bottom integer
---@field MainUI integer
---@field HUD integer
---@field HUD1 integer
---@field Popup integer
---@field Notice integer
---@field Guide integer
---@field Loading integer
---@field God integer
UILayer = {}

---@class UIUtil : Behaviour
---@field Singleton UIUtil
---@field order_m_1 Renderer
---@field order_m_2 Renderer
UIUtil = {}
---@param t1 Renderer
---@param t2 Renderer
function UIUtil:SetSynchroOrder(t1, t2) end
function UIUtil:ClearSynchroOrder() end

---@class VertexModifier : Behaviour
VertexModifier = {}
function VertexModifier:Init() end
function VertexModifier:Reset() end
---@param corner integer
---@param x number
---@param y number
function VertexModifier:SetCornerOffset(corner, x, y) end
---@param increaseRow integer
function VertexModifier:IncreaseVert(increaseRow) end

---@class VertexProvider : Behaviour
VertexProvider = {}
---@param tlx number
---@param tly number
---@param trx number
---@param trY number
---@param blx number
---@param bly number
---@param brx number
---@param bry number
function VertexProvider:SetOffsets(tlx, tly, trx, trY, blx, bly, brx, bry) end

---@class WrappedEffectTools : Behaviour
---@field DisableIsDestroy boolean
---@field PlayOverIsDestroy boolean
---@field IgnoreDisableIsDestroy boolean
---@field effectWrapper UiGraph
WrappedEffectTools = {}

---@class AnimatorSkeleton : Behaviour
---@field Data any
---@field Skeleton Skeleton
---@field MeshRenderer SkeletonMeshRenderer
---@field IsValid boolean
---@field AnimationName string
---@field StartSkin string
---@field Pending any?
AnimatorSkeleton = {}
---@param data any
---@param pageTextures any
function AnimatorSkeleton:Setup(data, pageTextures) end
---@param data any
---@param pageTextures any
function AnimatorSkeleton:Initialize(data, pageTextures) end
function AnimatorSkeleton:Follow() end
---@return AnimatorSkeleton
function AnimatorSkeleton.New() end

---@class SkeletonPlayer : Behaviour
---@field Data any
---@field Skeleton Skeleton
---@field State SkeletonTracks
---@field MeshRenderer SkeletonMeshRenderer
---@field TimeScale number
---@field AnimationName string
---@field IsValid boolean
---@field StartSkin string
---@field StartAnimation string
---@field StartLoop boolean
---@field Pending any?
SkeletonPlayer = {}
---@param data any
---@param pageTextures any
function SkeletonPlayer:Setup(data, pageTextures) end
---@param data any
---@param pageTextures any
function SkeletonPlayer:Initialize(data, pageTextures) end
function SkeletonPlayer:Refresh() end
---@return SkeletonPlayer
function SkeletonPlayer.New() end

---@class EventEmitter : Behaviour
---@field Event string
---@field PlayOnStart boolean
---@field System Behaviour
---@field Handle integer
---@field State integer
EventEmitter = {}
function EventEmitter:Play() end
---@param allowFadeOut boolean
function EventEmitter:Stop(allowFadeOut) end
---@return EventEmitter
function EventEmitter.New() end

---@class Ease
---@field Default integer
---@field Linear integer
---@field InSine integer
---@field OutSine integer
---@field InOutSine integer
---@field InQuad integer
---@field OutQuad integer
---@field InOutQuad integer
---@field InCubic integer
---@field OutCubic integer
---@field InOutCubic integer
---@field InQuart integer
---@field OutQuart integer
---@field InOutQuart integer
---@field InQuint integer
---@field OutQuint integer
---@field InOutQuint integer
---@field InExpo integer
---@field OutExpo integer
---@field InOutExpo integer
---@field InCirc integer
---@field OutCirc integer
---@field InOutCirc integer
---@field InElastic integer
---@field OutElastic integer
---@field InOutElastic integer
---@field InBack integer
---@field OutBack integer
---@field InOutBack integer
---@field InBounce integer
---@field OutBounce integer
---@field InOutBounce integer
Ease = {}

---@class UiButton : UiComponent
---@field Mode integer
---@field TitleField string
---@field Title string
---@field Selected boolean
---@field Enabled boolean
---@field IsPressed boolean
UiButton = {}
---@param context any
---@return UiButton
function UiButton.New(context) end

---@class UiInputText : UiTextField
---@field MaxLength integer
---@field Editable boolean
---@field Password boolean
---@field Placeholder string
---@field PlaceholderColor Color32
---@field IsFocused boolean
UiInputText = {}
---@param typed string
function UiInputText:TypeText(typed) end
function UiInputText:DeleteBackward() end
---@param context any
---@return UiInputText
function UiInputText.New(context) end

---@class UiList : UiComponent
---@field ItemUrl string
---@field ItemFactory fun(): UiObject
---@field FillItem fun(arg1: integer, arg2: UiObject)
---@field Layout integer
---@field ItemGap number
---@field ScrollStep number
---@field OnItemClick UiEventListener
---@field IsVirtual boolean
---@field ItemCount integer
---@field ScrollPosition number
---@field MaxScroll number
---@field ContentLength number
---@field ContentOffset Vector2
UiList = {}
function UiList:MakeVirtual() end
---@param childIndex integer
---@return integer
function UiList:ItemOfChild(childIndex) end
---@param itemIndex integer
---@return integer
function UiList:ChildOfItem(itemIndex) end
---@param itemIndex integer
function UiList:ScrollIntoView(itemIndex) end
function UiList:RefreshVirtualList() end
---@return UiObject
function UiList:AddItem() end
---@param child UiObject
function UiList:RecycleChild(child) end
function UiList:RecycleChildren() end
function UiList:Dispose() end
---@param context any
---@return UiList
function UiList.New(context) end

---@class UiLoader : UiComponent
---@field Url string
---@field Texture any
---@field Sprite any
---@field Component UiComponent
---@field FitMode integer
---@field AutoSize boolean
---@field Color Color32
---@field UvRect RectangleF
---@field LoadFailed boolean
UiLoader = {}
function UiLoader:Dispose() end
---@param naturalWidth number
---@param naturalHeight number
---@return any
function UiLoader:ContentRect(naturalWidth, naturalHeight) end
---@param context any
---@return UiLoader
function UiLoader.New(context) end

---@class UiProgressBar : UiComponent
---@field Min number
---@field Max number
---@field Value number
---@field Percent number
---@field IsAnimating boolean
UiProgressBar = {}
---@param target number
---@param duration number
function UiProgressBar:AnimateTo(target, duration) end
---@param context any
---@return UiProgressBar
function UiProgressBar.New(context) end

---@class UiRichTextField : UiTextField
UiRichTextField = {}
---@param context any
---@return UiRichTextField
function UiRichTextField.New(context) end

---@class UiWindow : UiComponent
---@field BringToFrontOnClick boolean
---@field ContentPane UiComponent
---@field IsShowing boolean
---@field IsTop boolean
UiWindow = {}
function UiWindow:BringToFront() end
---@param context any
---@return UiWindow
function UiWindow.New(context) end

---@class MeshRenderer : Renderer
---@field Mesh Mesh
MeshRenderer = {}
---@return MeshRenderer
function MeshRenderer.New() end

---@class ParticleSystem : Renderer
---@field Duration number
---@field Loop boolean
---@field PlayOnAwake boolean
---@field EmissionRate number
---@field Bursts any
---@field StartDelay number
---@field EmissionEnabled boolean
---@field StartLifetime number
---@field StartSpeed number
---@field StartSize number
---@field StartColor Color32
---@field SpreadAngle number
---@field Gravity Vector3
---@field SizeOverLifetime any
---@field ColorOverLifetime any
---@field SimulationSpeed number
---@field MaxParticles integer
---@field Texture Texture
---@field Seed integer
---@field IsPlaying boolean
---@field Time number
---@field ParticleCount integer
---@field IsAlive boolean
ParticleSystem = {}
function ParticleSystem:Play() end
function ParticleSystem:Stop() end
function ParticleSystem:Clear() end
---@param seconds number
function ParticleSystem:Simulate(seconds) end
---@return ParticleSystem
function ParticleSystem.New() end

---@class SpriteRenderer : Renderer
---@field Texture Texture
---@field Region RectangleF?
---@field PixelsPerUnit number
---@field Size Vector2?
---@field Pivot Vector2
---@field Color Color32
SpriteRenderer = {}
---@return SpriteRenderer
function SpriteRenderer.New() end

---@class TextRenderer : Renderer
---@field Font any
---@field Text string
---@field FontSize number
---@field Alignment integer
---@field Color Color32
TextRenderer = {}
---@return TextRenderer
function TextRenderer.New() end

---@class BoxCollider2D : Collider2D
---@field Size Vector2
---@field Offset Vector2
BoxCollider2D = {}
---@return BoxCollider2D
function BoxCollider2D.New() end

---@class PolygonCollider2D : Collider2D
---@field PointCount integer
PolygonCollider2D = {}
---@return PolygonCollider2D
function PolygonCollider2D.New() end

---@class BloomEffect : Behaviour
---@field Settings any
---@field Threshold number
---@field Intensity number
---@field Radius number
---@field Tint Color32
---@field IsActive boolean
BloomEffect = {}
---@return BloomEffect
function BloomEffect.New() end

---@class PostEffectStack : Behaviour
---@field Trigger Transform
---@field CurrentProfile any
---@field IsActive boolean
PostEffectStack = {}
---@return PostEffectStack
function PostEffectStack.New() end

---@class BaseWindow : UiWindow
---@field IsClose boolean
---@field IsHide boolean
---@field bringToFontOnClick boolean
---@field contentPane UiComponent
---@field frame UiComponent
---@field closeButton UiObject
---@field dragArea UiObject
---@field contentArea UiObject
---@field modalWaitingPane UiComponent
---@field root UiComponent
---@field isShowing boolean
---@field isTop boolean
---@field pathSegChar string
---@field OpenFromClose boolean
BaseWindow = {}
---@param package string
---@param com string
---@return UiComponent
function BaseWindow:createUIPage(package, com) end
---@param layerRoot UiComponent
function BaseWindow:SetRoot(layerRoot) end
function BaseWindow:Init() end
function BaseWindow:Show() end
function BaseWindow:Hide() end
function BaseWindow:Close() end
---@param dispose boolean
function BaseWindow:HideWindowImmediately(dispose) end
---@param r UiComponent
---@param restraint boolean
function BaseWindow:CenterOn(r, restraint) end
---@param path string
---@return UiComponent
function BaseWindow:GetUIObjectByPath(path) end
---@param msgId integer
---@param para any
function BaseWindow:HandleMessage(msgId, para) end
function BaseWindow:Dispose() end

---@class SkeletonMeshRenderer : Renderer
---@field DrawCalls integer
SkeletonMeshRenderer = {}
---@param data any
---@param pageTextures any
function SkeletonMeshRenderer:Initialize(data, pageTextures) end
---@param skeleton Skeleton
function SkeletonMeshRenderer:Refresh(skeleton) end
---@param page integer
---@return Mesh
function SkeletonMeshRenderer:PageMesh(page) end
---@return SkeletonMeshRenderer
function SkeletonMeshRenderer.New() end

---@class BaseWindowLuaBridge : BaseWindow
---@field scriptName string
---@field argTable table
---@field table table
BaseWindowLuaBridge = {}
---@param package string
---@param resName string
function BaseWindowLuaBridge:SetView(package, resName) end
---@param msgId integer
---@param para any
function BaseWindowLuaBridge:HandleMessage(msgId, para) end
function BaseWindowLuaBridge:Dispose() end

-- Callback types: a Lua function is accepted wherever one of these is wanted.
---@alias EventAction fun(evtId: integer, para: any)
---@alias Action fun()
---@alias Action_UiObject fun(obj: UiObject)
---@alias Action_Transform fun(obj: Transform)
---@alias Func_Double_Double_Double fun(arg1: number, arg2: number): number
---@alias Func_Double fun(): number
---@alias Action_String_Single fun(arg1: string, arg2: number)
---@alias Action_String fun(obj: string)
---@alias Action_Double fun(obj: number)
---@alias Action_Single fun(obj: number)
---@alias Action_Vector2 fun(obj: Vector2)
---@alias Action_UiEvent fun(obj: UiEvent)
---@alias Action_LuaTable_Object fun(arg1: table, arg2: any)
---@alias Action_LuaTable_Single fun(arg1: table, arg2: number)
---@alias Action_LuaTable_Int32_Object fun(arg1: table, arg2: integer, arg3: any)
---@alias Action_LuaTable_BaseWindowLuaBridge fun(arg1: table, arg2: BaseWindowLuaBridge)
---@alias Action_UInt32_ fun(arg1: integer, arg2: string)
---@alias Action_LuaTable fun(obj: table)
---@alias Action_Object fun(obj: any)
---@alias Action_Int32 fun(obj: integer)
---@alias Action_Int32_UiObject fun(arg1: integer, arg2: UiObject)
---@alias Action_Asset fun(obj: Asset)
---@alias RepeatCallAction fun(): boolean
---@alias Action_Int32_ fun(arg1: integer, arg2: string)
---@alias Action_Vector3 fun(obj: Vector3)
---@alias Action_Texture2D fun(obj: Texture2D)
---@alias Action_Single_Object fun(arg1: number, arg2: any)
---@alias Func_UiObject fun(): UiObject
---@alias Action_SceneObject fun(obj: SceneObject)
---@alias CheckAction fun(name: string): boolean
---@alias Action_TrackEntry fun(obj: TrackEntry)
---@alias Action_TrackEntry_SkeletonEvent fun(arg1: TrackEntry, arg2: SkeletonEvent)
---@alias Action_TimelinePlayer fun(obj: TimelinePlayer)
