# Encodes a JSON message with python3-protobuf (deterministic: map entries sorted by key), or decodes one to JSON.
# usage: pyproto.py encode|decode DESCRIPTOR_SET TYPE   (JSON or hex on stdin)
import sys
from google.protobuf import descriptor_pb2, descriptor_pool, json_format, message_factory

mode, desc_path, type_name = sys.argv[1:4]
fds = descriptor_pb2.FileDescriptorSet()
with open(desc_path, 'rb') as f:
    fds.ParseFromString(f.read())
pool = descriptor_pool.DescriptorPool()
for fd in fds.file:
    pool.Add(fd)
cls = message_factory.MessageFactory(pool).GetPrototype(pool.FindMessageTypeByName(type_name))
msg = cls()
data = sys.stdin.read()
if mode == 'encode':
    json_format.Parse(data, msg)
    sys.stdout.write(msg.SerializeToString(deterministic=True).hex())
else:
    msg.ParseFromString(bytes.fromhex(data.strip()))
    sys.stdout.write(json_format.MessageToJson(msg, preserving_proto_field_name=True, sort_keys=True, indent=None))
